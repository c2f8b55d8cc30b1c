/*
 * Drives whole apogee processes against a statistics service started for each test, and judges
 * them by their stderr lines, a screenshot and the service's JSON. The window test runs two
 * processes in turn over one data folder: the first yields a score and a replay id, and the second
 * must name the same two on its leaderboard. The headless test collects the ids of its uploads and
 * compares the service's two boards. Both wait in VerdictAsync before a board is read, because
 * verification goes on after the upload has been answered.
 */
using System.Globalization;
using System.Text.Json;
using Apogee.Testing;

namespace Apogee.Desktop.Tests;

/// <summary>
/// End to end, over real HTTPS against the real statistics service: a run flown in the window is posted, its replay
/// uploaded and re-simulated by the service, and the title screen's leaderboard then lists it as verified and plays
/// it in the viewer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VerifiedRunTests : IDisposable
{
    private const string Key = "window-Key1";

    // The leaderboard's first row in a 450×800 window: the panel's box at y = -40, its rows from 325 above that.
    private static readonly (int X, int Y) FirstRow = WindowDriver.Canvas(0, -40 + 325);
    /// <summary>
    /// Compared with a tolerance of 35, since text and blending shift the row's pixels.
    /// </summary>
    private static readonly (int R, int G, int B) Selected = (205, 165, 65);

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-verified-run-").FullName;

    [Fact]
    public async Task A_run_flown_in_the_window_shows_on_the_title_screens_leaderboard_as_verified()
    {
        VirtualScreen.Require();
        using var service = await StatsServiceProcess.StartAsync(Key, ApogeeProcess.StatsFolder);
        var data = Path.Combine(folder, "data");
        // The address loses its trailing slash here and again in the leaderboard line awaited
        // below, so the two texts agree.
        string[] stats = ["--stats-url", service.Address.ToString().TrimEnd('/'), "--stats-key", Key, "--stats-trust", service.CertificatePath];

        // Nobody steers: the rocket climbs until the sky brings it down.
        string run;
        string uploaded;
        // The block ends this process before the title opens the same data folder.
        using (var flying = ApogeeProcess.Start(["--scene", "game", "--rocket", "fast", "--data-dir", data, "--width", "450", "--height", "800", "--frames", "30000", .. stats]))
        {
            // The line is kept because the replay's id is cut out of it below. The wait searches
            // all of stderr so far, so a line that came early is still found.
            uploaded = WindowDriver.WaitForLineStarting(flying, "statistics: replay uploaded (fast, ");
            // The post and the upload go out side by side: either may be answered first.
            WindowDriver.WaitForLineStarting(flying, "Form upload complete!");
            run = RecordedRuns.RunLines(flying.Errors)[0];
            WindowDriver.Key("Escape");
            Assert.Equal(0, flying.WaitForExit());
        }

        // Cuts the number out of the text: from "score":412,"x" the split leaves 412.
        var score = int.Parse(run.Split("\"score\":")[1].Split(',')[0], CultureInfo.InvariantCulture);
        var id = long.Parse(uploaded.Split(" as replay ")[1].Split(',')[0], CultureInfo.InvariantCulture);
        using var client = service.Client();
        // The title is opened only after the verdict, so the row is there when its board is asked
        // for.
        Assert.Equal("verified", await VerdictAsync(client, id));

        using var title = ApogeeProcess.Start(["--data-dir", data, "--width", "450", "--height", "800", .. stats]);
        var window = VirtualScreen.WindowOf(title);
        // Without a window manager, keys go to the window under the pointer; this corner keeps it
        // off the row that is measured.
        VirtualScreen.XDoTool("mousemove", "--window", window, "440", "790");
        WindowDriver.WaitForLineStarting(title, "scene: title");
        // The title takes keys only from its 46th frame on, and Tab is sent just once.
        Thread.Sleep(1000);
        WindowDriver.Key("Tab");
        WindowDriver.WaitForLineStarting(title, string.Create(CultureInfo.InvariantCulture, $"leaderboard: 1 verified run of the Fast Rocket from {service.Address.ToString().TrimEnd('/')}, the best {score} m (replay {id})"));
        Thread.Sleep(500);
        // Screenshots are numbered by this process's own stderr lines, so the count starts at 1
        // here and the viewer's is 2.
        var board = WindowDriver.Shot(title, data, 1);
        Assert.True(board.Count(FirstRow.X - 150, FirstRow.Y - 3, FirstRow.X + 150, FirstRow.Y + 3, p => Screenshot.Near(p, Selected, 35)) > 200, $"the first row is drawn, selected: {board[FirstRow.X - 120, FirstRow.Y]}");

        WindowDriver.Key("Return");
        WindowDriver.WaitForLineStarting(title, string.Create(CultureInfo.InvariantCulture, $"replay: watching fast, score {score}, "));
        Thread.Sleep(800);
        // The picture is not examined, but Shot fails the test if the viewer ends or saves none.
        WindowDriver.Shot(title, data, 2);
        WindowDriver.Key("Escape");
        WindowDriver.WaitForLineStarting(title, "replay: left at ");

        // The first Escape closes the board, the second leaves the game: it is sent once a picture shows the first
        // handled (two read in one frame are one press).
        WindowDriver.Key("Escape");
        WindowDriver.Drawn(title, data);
        WindowDriver.Key("Escape");
        Assert.Equal(0, title.WaitForExit());
    }

    [Fact]
    public async Task The_autopilots_runs_posted_to_the_service_are_verified_as_its_own_and_listed_apart()
    {
        // Runs headless, so no X screen is required.
        using var service = await StatsServiceProcess.StartAsync(Key, ApogeeProcess.StatsFolder);
        var data = Path.Combine(folder, "bot");
        string[] stats = ["--stats-url", service.Address.ToString().TrimEnd('/'), "--stats-key", Key, "--stats-trust", service.CertificatePath];

        var (exit, _, errors) = ApogeeProcess.Run(["--headless", "--autopilot", "--scene", "game", "--frames", "12000", "--data-dir", data, .. stats]);

        Assert.Equal(0, exit);
        // One process may fly and upload several runs, each with its own id.
        var ids = errors.Where(line => line.StartsWith("statistics: replay uploaded (fast, ", StringComparison.Ordinal))
            .Select(line => long.Parse(line.Split(" as replay ")[1].Split(',')[0], CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(ids);
        using var client = service.Client();
        var scores = new Dictionary<long, int>();
        foreach (var id in ids)
        {
            Assert.Equal("verified", await VerdictAsync(client, id));
            var verdict = JsonDocument.Parse(await client.GetStringAsync($"/api/replays/{id}")).RootElement;
            Assert.Equal("autopilot", verdict.GetProperty("flownBy").GetString());
            scores[id] = verdict.GetProperty("score").GetInt32();
        }

        var board = JsonDocument.Parse(await client.GetStringAsync("/api/leaderboard")).RootElement;
        var bots = JsonDocument.Parse(await client.GetStringAsync("/api/leaderboard?flown=autopilot")).RootElement;
        // Verified autopilot runs stay off the default board and come only with flown=autopilot.
        Assert.Empty(board.GetProperty("entries").EnumerateArray());
        var row = Assert.Single(bots.GetProperty("entries").EnumerateArray());
        Assert.Equal("autopilot", row.GetProperty("flownBy").GetString());
        // However many replays were uploaded, the board holds one row, the best: with scores 310
        // for replay 7 and 450 for replay 8, it must name 8.
        Assert.Equal(scores.MaxBy(pair => pair.Value).Key, row.GetProperty("replay").GetInt64());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Asks every 100 ms until the status is neither queued nor verifying. At the time limit it
    /// returns the pending status, so the caller's assertion fails and shows it instead of waiting
    /// forever.
    /// </summary>
    private static async Task<string?> VerdictAsync(HttpClient client, long id)
    {
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        while (true)
        {
            var status = JsonDocument.Parse(await client.GetStringAsync($"/api/replays/{id}")).RootElement.GetProperty("status").GetString();
            if (status is not ("queued" or "verifying") || DateTime.UtcNow > until)
            {
                return status;
            }

            await Task.Delay(100);
        }
    }
}
