using System.Text.Json;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The settings writer's thread under a hard kill: a game killed at any moment of play, its progress
/// being written once a second while it climbs, leaves a settings file that reads whole, with every
/// value a 32-bit integer and the progress never older than the last kill's.
/// </summary>
public sealed class SettingsCrashTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-kill-").FullName;

    [Fact]
    public void A_game_killed_during_play_leaves_its_settings_whole_and_its_progress_kept()
    {
        var data = Path.Combine(folder, "data");
        var file = Path.Combine(data, "settings.json");
        var random = new Random(23);
        var climbed = 0;
        for (var round = 0; round < 8; round++)
        {
            using (var game = ApogeeProcess.Start(["--headless", "--autopilot", "--seed", $"{round + 1}", "--frames", "100000000", "--data-dir", data], NoDisplay))
            {
                game.WaitForErrorLine("scene: game");
                Thread.Sleep(random.Next(300, 2500));
                game.KillNow();
            }

            // Whatever the kill interrupted, the file is the last one written in full.
            Assert.True(File.Exists(file), $"round {round}: no settings file");
            using var settings = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var value in settings.RootElement.EnumerateObject())
            {
                Assert.True(value.Value.TryGetInt32(out _), $"round {round}: {value.Name} is {value.Value.GetRawText()}");
            }

            var progress = settings.RootElement.TryGetProperty("achievement.ten-thousand-meters", out var p) ? p.GetInt32() : 0;
            Assert.True(progress >= climbed, $"round {round}: the stored climb went back from {climbed} to {progress}");
            climbed = progress;
        }

        // The bot climbed between kills, so the writer did write during play; no start found a bad file.
        Assert.True(climbed > 0, "no progress was ever written");
        Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
