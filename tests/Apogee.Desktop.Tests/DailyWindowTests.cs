using System.Globalization;
using System.Text.Json;
using Apogee.Testing;

namespace Apogee.Desktop.Tests;

/// <summary>
/// End to end, over real HTTPS against the real statistics service: today's daily climb flown in the window by real
/// input (its key on the title screen, steering keys) with a ghost beside it, posted, re-simulated by the service and
/// found on the day's board.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DailyWindowTests : IDisposable
{
    private const string Key = "dailyw-Key1";
    private static readonly string[] Models = ["fast", "military", "bumper", "energy", "emp"];
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-daily-window-").FullName;

    [Fact]
    public async Task Todays_climb_flown_in_the_window_with_a_ghost_is_posted_and_found_on_the_days_board()
    {
        VirtualScreen.Require();
        using var service = await StatsServiceProcess.StartAsync(Key, ApogeeProcess.StatsFolder);
        var data = Path.Combine(folder, "data");
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var model = Models[(int)((DateTime.UtcNow.Date - DateTime.UnixEpoch).TotalDays % 5)];

        // Earlier today, offline: the bot's go at the climb, which the window's run then races as the day's best here.
        var (exit, _, offline) = ApogeeProcess.Run(["--headless", "--autopilot", "--daily", today, "--frames", "900", "--data-dir", data]);
        Assert.True(exit == 0, string.Join('\n', offline));

        string uploaded;
        using (var flying = ApogeeProcess.Start(["--data-dir", data, "--width", "450", "--height", "800", "--frames", "30000",
            "--stats-url", service.Address.ToString().TrimEnd('/'), "--stats-key", Key, "--stats-trust", service.CertificatePath]))
        {
            WindowDriver.WaitForLineStarting(flying, "scene: title");
            Thread.Sleep(1000);
            WindowDriver.Key("y");
            WindowDriver.WaitForLineStarting(flying, $"ghost: racing YOUR BEST TODAY ({model}, ");

            // A little steering by hand, then the sky brings the rocket down.
            VirtualScreen.XDoTool("keydown", "Left", "sleep", "0.4", "keyup", "Left", "keydown", "Right", "sleep", "0.4", "keyup", "Right");
            uploaded = WindowDriver.WaitForLineStarting(flying, $"statistics: replay uploaded ({model}, ");
            WindowDriver.WaitForLineStarting(flying, "Form upload complete!");
            WindowDriver.Key("Escape");
            Assert.Equal(0, flying.WaitForExit());
        }

        var id = long.Parse(uploaded.Split(" as replay ")[1].Split(',')[0], CultureInfo.InvariantCulture);
        using var client = service.Client();
        var verdict = await VerdictAsync(client, id);
        Assert.True(verdict.GetProperty("status").GetString() == "verified", verdict.ToString());
        var day = verdict.GetProperty("daily").GetString();
        Assert.True(verdict.GetProperty("dailyListed").GetBoolean(), verdict.ToString());

        var board = JsonDocument.Parse(await client.GetStringAsync($"/api/daily/{day}")).RootElement;
        var row = Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal((id, 1, verdict.GetProperty("score").GetInt32()), (row.GetProperty("replay").GetInt64(), row.GetProperty("rank").GetInt32(), row.GetProperty("score").GetInt32()));
        Assert.Equal(model.ToUpperInvariant(), board.GetProperty("model").GetString());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static async Task<JsonElement> VerdictAsync(HttpClient client, long id)
    {
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        while (true)
        {
            var state = JsonDocument.Parse(await client.GetStringAsync($"/api/replays/{id}")).RootElement.Clone();
            if (state.GetProperty("status").GetString() is not ("queued" or "verifying") || DateTime.UtcNow > until)
            {
                return state;
            }

            await Task.Delay(100);
        }
    }
}
