/*
 * Flies one run to its game over against a real statistics service process and follows the score
 * from the panel to the database. The service starts first, since its address, key and certificate
 * must be set before the game scene loads. The host runs frame by frame while the service answers
 * in the background, so each wait goes through RunUntilAsync. The stored result is then checked
 * twice, through the service's HTTP interface and in its SQLite file.
 */
using System.Text.Json;
using Apogee.Engine;
using Apogee.Testing;
using Microsoft.Data.Sqlite;

namespace Apogee.Game.Tests;

public class EndToEndTests
{
    private const string Key = "e2e-Key-123";

    [Fact]
    public async Task ARunToGameOverIsStoredByTheServiceAndBothPanelLinesGetTheirRank()
    {
        using var service = await StatsServiceProcess.StartAsync(Key);
        using var host = GameHost.Create(seed: 3);
        StatisticsSettings.SetHostValues(service.Address.ToString().TrimEnd('/'), Key, service.CertificatePath);
        SettingsStore.Current.SetInt("selected-rocket-type", RocketFactory.FAST);
        host.Start("game");
        host.RunFrames(1);
        // The selection changes after the first frame, yet the stored row must still say FAST: a
        // run keeps the rocket it started with.
        SettingsStore.Current.SetInt("selected-rocket-type", RocketFactory.ENERGY);

        GameManagerTests.DestroyHull(host);
        var score = Kit.Game.getScore();
        var panel = await RunUntilAsync(host, () => SceneObject.Find("Canvas/GameoverPanel") is not null);
        Assert.True(panel, "the game-over panel should appear");
        var scoreLine = SceneObject.Find("Canvas/GameoverPanel/Score")!.GetComponent<Text>()!;
        var bestLine = SceneObject.Find("Canvas/GameoverPanel/Best")!.GetComponent<Text>()!;

        var ranked = await RunUntilAsync(host, () => scoreLine.Content.Contains(" | TOP", StringComparison.Ordinal) && bestLine.Content.Contains(" | TOP", StringComparison.Ordinal));
        Assert.True(ranked, $"both lines should get a rank: '{scoreLine.Content}', '{bestLine.Content}'\n{string.Join('\n', host.Log.Lines)}");
        Assert.EndsWith(" | TOP #1", scoreLine.Content, StringComparison.Ordinal);
        Assert.EndsWith(" | TOP #1", bestLine.Content, StringComparison.Ordinal);
        Assert.True(await RunUntilAsync(host, () => host.Log.Lines.Contains("Form upload complete!")));

        using var client = service.Client();
        using var rank = JsonDocument.Parse(await client.GetStringAsync($"/api/stats/{score}/compare"));
        // The run is the only one stored, so it ranks first and its relative standing is 100.
        Assert.Equal(1, rank.RootElement.GetProperty("absolute").GetInt32());
        Assert.Equal(100, rank.RootElement.GetProperty("relative").GetDouble());

        using var db = new SqliteConnection($"Data Source={Path.Combine(service.DataDirectory, "stats.db")};Mode=ReadOnly");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT rocket, score, device_id FROM runs";
        using var row = query.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(("FAST", score, host.App.DeviceId), (row.GetString(0), row.GetInt32(1), row.GetString(2)));
        // A second row would mean that the run was uploaded twice.
        Assert.False(row.Read());
        // The service key must not leak into the log.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(Key, StringComparison.Ordinal));
    }

    /// <summary>Runs frames in real time (the service answers in the background) until a condition holds.</summary>
    private static async Task<bool> RunUntilAsync(Engine.Hosting.HeadlessHost host, Func<bool> condition, int seconds = 300)
    {
        // The limit is wall-clock time, not game time, because it bounds a wait for another
        // process.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            if (condition())
            {
                return true;
            }

            // The short pause gives the background request time to progress between frames.
            await Task.Delay(5);
        }

        return false;
    }
}
