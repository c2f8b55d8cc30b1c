/*
 * Drives the real window with xdotool keys and clicks, then judges it by its log lines, its
 * screenshots and the replays it saved. The first test replays each saved run headless and
 * compares the summaries; the other two watch the viewer through the accent-coloured pixels along
 * its timeline. Input is sent only after a log line or a picture shows the window ready for it, or
 * after a short sleep. The tests share the window collection and each writes to a temporary
 * folder, except the viewer test, which opens the fixture's recording and checks that its data
 * folder is unchanged.
 */
using System.Globalization;
using Apogee.Desktop.Replays;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Tests;

/// <summary>
/// Runs flown in the window, by real input and by the bot, at the window's real frame durations, and
/// their replays: re-simulated headless they come out exactly as the window's runs did; watched in the
/// window, the viewer plays, pauses, seeks and changes speed, and the game-over panel opens it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests(RecordedRuns recorded) : IClassFixture<RecordedRuns>, IDisposable
{
    /// <summary>
    /// Used only for the headless re-simulations; the window runs keep the display they were given.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    /// <summary>
    /// Colour of the played part of the timeline, which the tests count to learn how far playback
    /// has come.
    /// </summary>
    private static readonly (int R, int G, int B) Accent = (255, 180, 60);

    // A 540×960 replay in a 450×800 window: the run above, the viewer's bar below it.
    private static readonly ViewerLayout Viewer = ViewerChrome.Layout(450, 800, 540, 960);
    /// <summary>
    /// Sampling starts two pixels inside the timeline and its width is four less, so the edges do
    /// not blur the measured share.
    /// </summary>
    private static readonly int TimelineLeft = (int)MathF.Ceiling(Viewer.Timeline.X) + 2;
    private static readonly int TimelineWidth = (int)Viewer.Timeline.Width - 4;
    private static readonly int TimelineY = (int)(Viewer.Timeline.Y + (Viewer.Timeline.Height / 2f));

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-replay-window-").FullName;

    [Fact]
    public void RunsFlownInTheWindowComeOutTheSameReSimulatedHeadless()
    {
        // Comes before anything is started, so a machine without a display skips the test rather
        // than failing in it.
        VirtualScreen.Require();
        var flown = Path.Combine(folder, "flown");
        using (var apogee = ApogeeProcess.Start(["--scene", "game", "--data-dir", flown, "--width", "450", "--height", "800", "--seed", "6", "--frames", "30000"]))
        {
            var window = VirtualScreen.WindowOf(apogee);
            VirtualScreen.XDoTool("mousemove", "--window", window, "225", "300");
            apogee.WaitForErrorLine("scene: game");
            Thread.Sleep(300);
            // Resizes in mid-run so that the replay holds a screen change; AssertReplaysMatch
            // looks for it at the end.
            VirtualScreen.XDoTool("windowsize", window, "480", "820");
            VirtualScreen.XDoTool("keydown", "Left", "sleep", "0.35", "keyup", "Left", "sleep", "0.25", "keydown", "Right", "sleep", "0.6", "keyup", "Right");
            // These coordinates belong to the window after the resize, 480 × 820, and would lie
            // elsewhere in the first one.
            var (rightX, rightY) = (400, 690);
            VirtualScreen.XDoTool("mousemove", "--window", window, Text(rightX), Text(rightY), "mousedown", "1", "sleep", "0.4", "mouseup", "1", "sleep", "0.1", "mousemove", "--window", window, "240", "300");
            VirtualScreen.XDoTool("keydown", "a", "sleep", "0.5", "keyup", "a", "sleep", "0.3", "keydown", "d", "sleep", "0.3", "keyup", "d");

            // P pauses (whether the rocket still flies or not), and Escape in a paused run quits. Escape is sent once a
            // picture shows P handled: read in one frame, P's button would answer after Escape had found no pause.
            WindowDriver.Key("p");
            WindowDriver.Drawn(apogee, flown);
            WindowDriver.Key("Escape");
            Assert.Equal(0, apogee.WaitForExit());
            // Read after the exit, when the log holds each run's summary and saved path.
            AssertReplaysMatch(apogee.Errors, realInput: true);
        }

        // A second data folder and a second process, started once the first has gone. No keys or
        // clicks are sent, so only the summaries and frame durations are checked.
        var bot = Path.Combine(folder, "bot");
        using var flying = ApogeeProcess.Start(["--autopilot", "--data-dir", bot, "--width", "450", "--height", "800", "--frames", "1500"]);
        Assert.Equal(0, flying.WaitForExit());
        AssertReplaysMatch(flying.Errors, realInput: false);
    }

    [Fact]
    public void TheViewerPausesSeeksAlongItsTimelineAndChangesSpeed()
    {
        VirtualScreen.Require();
        var data = recorded.Data;
        var replay = ReplayFile.Read(File.ReadAllBytes(recorded.First));
        // Taken before the viewer starts, so that anything it writes shows up in the comparison at
        // the end.
        var before = Files(data);
        using var apogee = ApogeeProcess.Start(["--replay", recorded.First, "--data-dir", data, "--width", "450", "--height", "800"]);
        var window = VirtualScreen.WindowOf(apogee);
        VirtualScreen.XDoTool("mousemove", "--window", window, "225", "300");
        var watching = WindowDriver.WaitForLineStarting(apogee, $"replay: watching fast, score {replay.Result.Score}, {replay.Frames.Count} frames");
        Assert.EndsWith("recorded at 540x960", watching, StringComparison.Ordinal);
        Thread.Sleep(500);
        var shots = 0;
        // Share of the timeline already played, read from one row of pixels: 100 accent pixels in
        // a width of 400 give 0.25. Each call saves another numbered screenshot in the data
        // folder, which the final comparison leaves out.
        double Played()
        {
            var shot = WindowDriver.Shot(apogee, data, ++shots);
            return shot.Count(TimelineLeft, TimelineY, TimelineLeft + TimelineWidth, TimelineY + 1, p => Screenshot.Near(p, Accent, 45)) / (double)TimelineWidth;
        }

        // Pausing comes first: a replay still running would move on between a key and its picture.
        // The bound of 0.15 leaves room for what played before the pause.
        WindowDriver.Key("space");
        Assert.InRange(Played(), 0.0, 0.15);
        WindowDriver.Key("End");
        Assert.InRange(Played(), 0.95, 1.0);
        WindowDriver.Key("Home");
        Assert.InRange(Played(), 0.0, 0.06);
        // Two presses are expected to skip ten seconds in all. In a 50-second run that is 0.20 of
        // the timeline, accepted from 0.16 to 0.26.
        WindowDriver.Key("Right");
        WindowDriver.Key("Right");
        Assert.InRange(Played(), (10 / replay.Seconds) - 0.04, (10 / replay.Seconds) + 0.06);
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(TimelineLeft + (TimelineWidth * 3 / 4)), Text(TimelineY - 2), "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.1", "mousemove", "--window", window, "225", "300");
        Thread.Sleep(300);
        // The measured position, not the nominal 0.75, is the base for the wait below, so an
        // inexact click does not shorten or lengthen it.
        var seeked = Played();
        Assert.InRange(seeked, 0.70, 0.80);

        // Playing on at four times the speed: three seconds of the run go by, however slowly a loaded machine draws them.
        WindowDriver.Key("5");
        WindowDriver.Key("space");
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        var played = Played();
        // The goal must lie within the timeline: from 0.75, three seconds fit only in a recording
        // of at least 12 seconds. A shorter one would run into the deadline.
        while (played < seeked + (3.0 / replay.Seconds))
        {
            Assert.True(DateTime.UtcNow < until, $"the replay stood at {played:0.00} of the timeline for {ApogeeProcess.Patience} s");
            Thread.Sleep(250);
            played = Played();
        }

        Assert.InRange(played, seeked + (3.0 / replay.Seconds), 1.0);

        WindowDriver.Key("Escape");
        Assert.Equal(0, apogee.WaitForExit());
        Assert.Contains(apogee.Errors, l => l.StartsWith("replay: left at ", StringComparison.Ordinal) && l.EndsWith("(Back)", StringComparison.Ordinal));
        // Screenshots are the only new files allowed; the rest of the folder must be as it was.
        Assert.Equal(before, Files(data).Where(f => !f.Key.StartsWith("screenshot-", StringComparison.Ordinal)).ToDictionary());
    }

    [Fact]
    public void TheGameOverPanelsWatchButtonOpensTheViewerAndTheGameGoesOnAfter()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "watch");
        using var apogee = ApogeeProcess.Start(["--content", WindowDriver.QuickDeath(folder), "--scene", "game", "--data-dir", data, "--width", "450", "--height", "800", "--seed", "2", "--frames", "30000"]);
        var window = VirtualScreen.WindowOf(apogee);
        VirtualScreen.XDoTool("mousemove", "--window", window, "225", "250");
        // The replay has to be saved before the button is clicked, as the viewer is to open this
        // very run.
        WindowDriver.WaitForLineStarting(apogee, "replay: saved ");
        Thread.Sleep(500);
        // The 80 is common to both buttons sought here: Watch is at canvas (-220, -360) and
        // Restart, further down, at (-285, -185).
        var (watchX, watchY) = WindowDriver.Canvas(-220, 80 - 440);
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(watchX), Text(watchY), "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.1", "mousemove", "--window", window, "225", "250");
        // Cuts the number out of the run's JSON line: "score":1234, gives 1234. The viewer must
        // then announce that same score, which shows it opened the run just ended.
        var score = RecordedRuns.RunLines(apogee.Errors)[0].Split("\"score\":")[1].Split(',')[0];
        WindowDriver.WaitForLineStarting(apogee, $"replay: watching fast, score {score}, ");
        Thread.Sleep(800);
        var viewing = WindowDriver.Shot(apogee, data, 1);
        Assert.True(viewing.Count(TimelineLeft, TimelineY, TimelineLeft + TimelineWidth, TimelineY + 1, p => Screenshot.Near(p, Accent, 45)) > 8, "the viewer's timeline is drawn");

        // Print Screen goes once the viewer has left: keys read in the viewer's last frame after its Escape are its own.
        WindowDriver.Key("Escape");
        WindowDriver.WaitForLineStarting(apogee, "replay: left at ");
        var back = WindowDriver.Shot(apogee, data, 2);
        // The tolerance is 20 here, not 45, because the Restart button's colour is only 27 in
        // green and 30 in blue away from the accent.
        Assert.Equal(0, back.Count(TimelineLeft, TimelineY, TimelineLeft + TimelineWidth, TimelineY + 1, p => Screenshot.Near(p, Accent, 20)));
        var (restartX, restartY) = WindowDriver.Canvas(-285, 80 - 265);
        Assert.True(Screenshot.Near(back[restartX, restartY], (255, 207, 90), 35), $"the game-over panel's Restart button is back: {back[restartX, restartY]}");

        WindowDriver.Key("Return");
        // The first such line came at the start, so a second one proves that Return began a new
        // game.
        apogee.WaitForErrorLine("scene: game", times: 2);
        Assert.Single(apogee.Errors, l => l.StartsWith("replay: left at ", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Each run the window saved, re-simulated headless, comes to the summary the window logged, and verifies.</summary>
    private static void AssertReplaysMatch(IReadOnlyList<string> log, bool realInput)
    {
        var saved = RecordedRuns.ReplaysSaved(log);
        var summaries = RecordedRuns.RunLines(log);
        Assert.NotEmpty(saved);
        // The loop pairs the two lists by index, so they must be equally long first.
        Assert.Equal(saved.Count, summaries.Count);
        for (var i = 0; i < saved.Count; i++)
        {
            var replay = ReplayFile.Read(File.ReadAllBytes(saved[i]));
            // A fixed time step would give a single duration; more than five show that the real
            // frame times were recorded, so the match below is not won on even steps alone.
            var durations = Enumerable.Range(0, replay.Frames.Count).Select(replay.Frames.DurationMicros).Distinct().Count();
            Assert.True(durations > 5, $"a window's frames last differently, but {saved[i]} has {durations} different durations");

            var (exit, output, errors) = ApogeeProcess.Run(["--headless", "--replay", saved[i], "--summary"], NoDisplay);
            Assert.True(exit == 0, string.Join('\n', errors));
            Assert.Equal(summaries[i], Assert.Single(output));
            var (verified, said, _) = ApogeeProcess.Run(["--verify", saved[i]], NoDisplay);
            Assert.True(verified == 0, string.Join('\n', said));
        }

        if (realInput)
        {
            // Only the first saved run is searched for the keys, the pointer and the resize, so
            // the scripted input has to reach that one.
            var flown = ReplayFile.Read(File.ReadAllBytes(saved[0]));
            var events = Enumerable.Range(0, flown.Frames.Count).SelectMany(f => flown.Frames.EventsOf(f).ToArray()).ToList();
            Assert.Contains(events, e => e.Kind == ReplayEventKind.Key && e.Key == Engine.Key.Left);
            Assert.Contains(events, e => e.Kind == ReplayEventKind.Pointer);

            // The window went to 480 × 820: the game's 9:16 screen in it is 461 × 820.
            Assert.Contains(flown.Frames.ScreenChanges, c => c.Width == 461 && c.Height == 820);
        }
    }

    /// <summary>
    /// As a dictionary the files compare by name and content, whatever order the snapshot lists
    /// them in.
    /// </summary>
    private static Dictionary<string, string> Files(string data) => RecordedRuns.Snapshot(data).ToDictionary();

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
