/*
 * Drives the title scene's panel through key taps on a headless host and checks the page titles,
 * rows and watch requests that come out. Each test prepares a data folder, builds the host with
 * Title, applies service settings where it needs them, then starts the host and opens the panel
 * with Tab. Rows arrive some time after the tap, so the tests poll with RunUntilReal before
 * reading them. Runs to list come from IdleRun as uploaded files or from one bot run rewritten
 * into several replays.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Testing;

namespace Apogee.Game.Tests;

/// <summary>
/// The title screen's leaderboard, in the real title scene headless: the service's verified runs (a real service over
/// HTTPS), the player's own replays without one, and a run chosen from either handed to the host's viewer.
/// </summary>
public sealed class LeaderboardTests
{
    private const string ServiceKey = "board-Key-1";
    /// <summary>
    /// The first run is uploaded under this id and the same id is written to the player's data
    /// folder; that match is what makes its row read YOU.
    /// </summary>
    private const string OwnDevice = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";

    [Fact]
    public async Task With_a_service_the_panel_lists_its_verified_runs_marks_the_players_own_and_plays_the_one_chosen()
    {
        using var service = await StatsServiceProcess.StartAsync(ServiceKey);
        using var client = service.Client();
        var ours = IdleRun(seed: 1);
        var theirs = IdleRun(seed: 2);
        foreach (var (file, device) in new[] { (ours, OwnDevice), (theirs, "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb") })
        {
            await VerifiedUploads.UploadVerifiedAsync(client, ServiceKey, file, device);
        }

        using var data = new TempFolder("board");
        File.WriteAllText(data.File("device-id"), OwnDevice);
        using var host = Title(data.Path, [ApogeeGame.ContentDirectory]);
        // Set between building the host and starting it, so the title scene starts with the
        // service already configured. The trailing slash is cut from the address's text.
        StatisticsSettings.SetHostValues(service.Address.ToString().TrimEnd('/'), ServiceKey, service.CertificatePath);
        host.Start();
        host.RunFrames(50);
        host.Input.Tap(Key.Tab);
        Assert.True(host.RunUntilReal(() => Panel.ShownRows.Count == 2), string.Join('\n', host.Log.Lines));

        var (ourScore, theirScore) = (ReplayFile.Read(ours).Result.Score, ReplayFile.Read(theirs).Result.Score);
        Assert.Equal("Fast Rocket", Panel.PageTitle);
        // The scores come from real runs, so the expected order is worked out rather than written
        // down. Splitting a row at its bars and taking [1..3] drops the rank and keeps the score
        // and the name.
        Assert.Equal(Descending((ourScore, "YOU"), (theirScore, DeviceTag.Of("bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"))), Panel.ShownRows.Select(row => string.Join(" | ", row.Split(" | ")[1..3])));
        Assert.StartsWith("1 | ", Panel.ShownRows[0], StringComparison.Ordinal);
        Assert.False(SceneObject.Find("Canvas/Selector") is { ActiveInHierarchy: true }, "the selector is put away while the panel is open");

        // Either run may hold second place, so the score to expect is read off the row that one
        // Down will select.
        var chosen = Panel.ShownRows[1].Contains("YOU", StringComparison.Ordinal) ? ourScore : theirScore;
        host.Input.Tap(Key.Down);
        host.RunFrames(1);
        host.Input.Tap(Key.Enter);
        Replay? watched = null;
        // The assignment sits inside the condition so that the request which ends the wait is kept
        // for the check below.
        Assert.True(host.RunUntilReal(() => (watched = host.App.TakeWatchRequest()) is not null), string.Join('\n', host.Log.Lines));
        Assert.Equal(chosen, watched!.Result.Score);

        host.Input.Tap(Key.Escape);
        host.RunFrames(3);
        Assert.False(Panel.IsOpen);
        Assert.True(SceneObject.Find("Canvas/Selector") is { ActiveInHierarchy: true });
        Assert.False(host.App.QuitRequested, "the back key closes the panel, and only that");
        Assert.Equal("title", host.App.Scene.Name);
    }

    [Fact]
    public void Without_a_service_the_panel_lists_the_best_replay_of_each_model_and_the_last_runs()
    {
        using var data = new TempFolder("board-local");
        var quick = ReplayKit.BotRun();
        var at = new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // Model, score and hour of recording. Best by model gives fast 900, emp 700, military 300,
        // with fast 500 dropped; newest first gives 300, 700, 900, 500.
        var kept = new[] { ("fast", 500, 0), ("fast", 900, 1), ("emp", 700, 2), ("military", 300, 3) };
        var folder = ReplayLibrary.In(data.Path);
        Directory.CreateDirectory(folder);
        foreach (var (model, score, hour) in kept)
        {
            // One played run supplies every file; only the model, time and score differ.
            var replay = ReplayKit.With(quick, header: quick.Header with { Model = model, RecordedAt = at.AddHours(hour) }, result: quick.Result with { Score = score });
            File.WriteAllBytes(Path.Combine(folder, $"{model}-{score}{ReplayFile.Extension}"), ReplayFile.Write(replay));
        }

        using var host = Title(data.Path, [ReplayKit.QuickDeathContent, ApogeeGame.ContentDirectory]);
        host.Start();
        host.RunFrames(50);
        host.Input.Tap(Key.Tab);
        Assert.True(host.RunUntilReal(() => Panel.ShownRows.Count == 3), string.Join('\n', host.Log.Lines));

        Assert.Equal("Your best runs", Panel.PageTitle);
        Assert.Equal(["900 m | Fast Rocket", "700 m | EMP Rocket", "300 m | Military Rocket"], Panel.ShownRows.Select(row => string.Join(" | ", row.Split(" | ")[1..3])));
        host.Input.Tap(Key.Right);
        // The title and the count are awaited together, as the previous page had three rows and
        // this one has four.
        Assert.True(host.RunUntilReal(() => Panel.PageTitle == "Your last runs" && Panel.ShownRows.Count == 4));
        Assert.Equal(["300 m", "700 m", "900 m", "500 m"], Panel.ShownRows.Select(row => row.Split(" | ")[1]));

        // No Down comes first, so Enter takes the top row, the military run of 300.
        host.Input.Tap(Key.Enter);
        Replay? watched = null;
        Assert.True(host.RunUntilReal(() => (watched = host.App.TakeWatchRequest()) is not null));
        Assert.Equal(("military", 300), (watched!.Header.Model, watched.Result.Score));
    }

    [Fact]
    public void A_service_that_cannot_be_reached_is_said_so_and_the_players_own_replays_are_still_there()
    {
        using var data = new TempFolder("board-down");
        using var host = Title(data.Path, [ApogeeGame.ContentDirectory]);
        StatisticsSettings.SetHostValues("https://127.0.0.1:9", ServiceKey, null);
        host.Start();
        host.RunFrames(50);
        host.Input.Tap(Key.Tab);
        var note = Panel.note!;

        // The failure message is evaluated after the wait, so it shows the note's final text.
        Assert.True(host.RunUntilReal(() => note.Content.StartsWith("The leaderboard cannot be reached", StringComparison.Ordinal)), note.Content);
        Assert.Empty(Panel.ShownRows);
        host.Input.Tap(Key.Left);
        host.RunFrames(1);
        Assert.Equal("Your last runs", Panel.PageTitle);
    }

    /// <summary>
    /// Looked up afresh on each use, so the title scene must be loaded first.
    /// </summary>
    private static LeaderboardPanel Panel => SceneObject.Find("Canvas/Standings")!.GetComponent<LeaderboardPanel>()!;

    private static HeadlessHost Title(string data, IReadOnlyList<string> content)
    {
        // Registration comes before the host is built. The host is returned unstarted, leaving the
        // caller room to change settings.
        ApogeeGame.Register();
        return new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = content,
            DataDirectory = data,
            Version = ApogeeGame.Version,
            RecordRuns = true,
            RunProbe = ApogeeGame.CreateRunProbe(),
            ShowsReplays = true,
        });
    }

    /// <summary>
    /// Formats in the current culture, as in "1,234 m | YOU" where a comma groups thousands. Equal
    /// scores keep the order they were passed in.
    /// </summary>
    private static IEnumerable<string> Descending(params (int Score, string Who)[] rows) =>
        rows.OrderByDescending(row => row.Score).Select(row => $"{row.Score.ToString("n0", System.Globalization.CultureInfo.CurrentCulture)} m | {row.Who}");

    /// <summary>A run of the real game with nobody at the controls, to its game over, as its file.</summary>
    private static byte[] IdleRun(int seed)
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed);
        host.Start("game");
        // The limit makes a run that never ends fail the test instead of hanging it.
        Assert.True(host.RunUntil(() => runs.Count > 0, 30_000));
        return ReplayFile.Write(runs[0]);
    }
}
