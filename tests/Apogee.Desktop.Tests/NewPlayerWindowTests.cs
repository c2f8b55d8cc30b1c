using System.Globalization;
using Apogee.Desktop.Replays;

namespace Apogee.Desktop.Tests;

/// <summary>
/// What a new player does in the window: quick clicks, whose press and release come between two frames,
/// on every kind of button, the way back to the title from the pause menu and from the game-over panel,
/// and the replay viewer, where the recorded game's buttons are only a picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NewPlayerWindowTests : IDisposable
{
    // A 540×960 window shows the 1080×1920 canvas at half size, centred at (270, 480).
    private const double Scale = 0.5;

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-newplayer-").FullName;

    [Fact]
    public void AClickPressedAndReleasedWithinOneFrameCountsOnEveryButtonOnTheWayToTheTitleAndBack()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);

        // The military rocket unlocked, so that the selector stores what it shows.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"achievement.ten-thousand-meters\": 10000 }");
        using var apogee = ApogeeProcess.Start(["--content", WindowDriver.QuickDeath(folder), "--data-dir", data, "--width", "540", "--height", "960", "--seed", "3", "--frames", "60000"]);
        var window = VirtualScreen.WindowOf(apogee);
        apogee.WaitForErrorLine("scene: title");

        // The title takes touches from its 46th frame on.
        Thread.Sleep(1200);

        // Title: the music button turns the music down a step, the selector's arrow shows the next model.
        QuickClick(window, Canvas(-310 * 0.85, 885));
        QuickClick(window, Canvas(390, 80 + 255));
        Thread.Sleep(300);
        WindowDriver.LaunchFromTheTitle(apogee, () => QuickClick(window, Canvas(-480, 560)));
        Thread.Sleep(400);

        // Game: the pause button, then, once a picture shows that click handled, the menu's way back to the title.
        QuickClick(window, Canvas(430, 820));
        WindowDriver.Drawn(apogee, data);
        QuickClick(window, Canvas(0, 90 - 160));
        apogee.WaitForErrorLine("scene: title", times: 2);
        Assert.Contains("T'as quitté lol", apogee.Errors);
        WaitFor(apogee, l => l.StartsWith("replay: saved ", StringComparison.Ordinal) && l.Contains("(military, ", StringComparison.Ordinal));
        Thread.Sleep(300);

        // Title again: back to the fast rocket, and off; its first hit ends the run.
        QuickClick(window, Canvas(-390, 80 + 255));
        Thread.Sleep(300);
        QuickClick(window, Canvas(-480, 560));
        apogee.WaitForErrorLine("scene: game", times: 2);
        WaitFor(apogee, l => l.StartsWith("replay: saved ", StringComparison.Ordinal) && l.Contains("(fast, ", StringComparison.Ordinal));
        Thread.Sleep(600);

        // Game over: Watch opens the viewer, whose way out brings the panel back; then the panel's way to the title.
        QuickClick(window, Canvas(-220, 80 - 440));
        WindowDriver.WaitForLineStarting(apogee, "replay: watching fast");
        Thread.Sleep(500);
        var leave = ViewerChrome.Layout(540, 960, 540, 960).Leave;
        QuickClick(window, Centre(leave));
        WindowDriver.WaitForLineStarting(apogee, "replay: left at ");
        Assert.EndsWith("(Back)", WindowDriver.WaitForLineStarting(apogee, "replay: left at "), StringComparison.Ordinal);
        Thread.Sleep(300);
        QuickClick(window, Canvas(220, 80 - 440));
        apogee.WaitForErrorLine("scene: title", times: 3);
        Thread.Sleep(1200);

        WindowDriver.Key("Escape");
        Assert.Equal(0, apogee.WaitForExit());
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        Assert.Contains("\"sound.music\": 60", settings, StringComparison.Ordinal);
        Assert.Contains("\"selected-rocket-type\": 0", settings, StringComparison.Ordinal);
    }

    [Fact]
    public void TheViewerShowsTheRecordedGamesButtonsMutedBesideItsOwnBarAndAClickOnThemDoesNothing()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "viewer");
        using var apogee = ApogeeProcess.Start(["--content", WindowDriver.QuickDeath(folder), "--scene", "game", "--data-dir", data, "--width", "540", "--height", "960", "--seed", "2", "--frames", "30000"]);
        var window = VirtualScreen.WindowOf(apogee);
        VirtualScreen.XDoTool("mousemove", "--window", window, "270", "300");
        WindowDriver.WaitForLineStarting(apogee, "replay: saved ");
        Thread.Sleep(600);
        var restart = Canvas(-285, 80 - 265);
        var live = WindowDriver.Shot(apogee, data, 1);
        Assert.True(Screenshot.Near(live[restart.X, restart.Y], (255, 207, 90), 35), $"the game's Restart button is {live[restart.X, restart.Y]}");

        // The viewer at the run's end: the recorded panel and its buttons in the run's picture, the bar below.
        WindowDriver.Key("w");
        WindowDriver.WaitForLineStarting(apogee, "replay: watching fast");
        WindowDriver.Key("End");
        Thread.Sleep(400);
        var layout = ViewerChrome.Layout(540, 960, 540, 960);
        var shot = WindowDriver.Shot(apogee, data, 2);
        var recorded = InView(layout, -285, 80 - 265);
        var muted = shot[recorded.X, recorded.Y];
        Assert.False(Screenshot.Near(muted, (255, 207, 90), 80), $"the recorded Restart button is drawn as a live one: {muted}");
        Assert.True(Math.Abs(muted.R - muted.B) < 45 && muted.R < 140, $"the recorded Restart button is not muted: {muted}");

        // The REPLAY mark's light is there, uncovered, at the end too.
        var dot = ((int)(layout.Bar.X + (3.6f * layout.Unit)), (int)layout.MarkY);
        Assert.True(shot[dot.Item1, dot.Item2].R > 180 && shot[dot.Item1, dot.Item2].G < 140, $"no REPLAY light at {dot}: {shot[dot.Item1, dot.Item2]}");

        // A click where the recorded Restart button is drawn does nothing: the viewer stays, the run is not restarted.
        var loads = apogee.Errors.Count(l => l == "scene: game");
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(recorded.X), Text(recorded.Y), "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.5", "mousemove", "--window", window, "270", "100");

        // Two pictures later the click has been handled, and a scene it loaded would have been logged.
        WindowDriver.Drawn(apogee, data);
        WindowDriver.Drawn(apogee, data);
        Assert.Equal(loads, apogee.Errors.Count(l => l == "scene: game"));
        Assert.DoesNotContain(apogee.Errors, l => l.StartsWith("replay: left at ", StringComparison.Ordinal));

        WindowDriver.Key("Escape");
        WindowDriver.WaitForLineStarting(apogee, "replay: left at ");
        WindowDriver.Key("q");
        apogee.WaitForErrorLine("scene: title");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A canvas point of the replayed 540×960 run, where the viewer draws it in the window.</summary>
    private static (int X, int Y) InView(ViewerLayout layout, double x, double y)
    {
        var k = layout.View.Width / 540.0;
        var (px, py) = (270 + (x * Scale), 480 - (y * Scale));
        return ((int)Math.Round(layout.View.X + (px * k)), (int)Math.Round(layout.View.Y + (py * k)));
    }

    /// <summary>Waits until stderr holds a line that matches; fails the test after the limit.</summary>
    private static void WaitFor(ApogeeProcess apogee, Func<string, bool> match, int seconds = ApogeeProcess.Patience)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!apogee.Errors.Any(match))
        {
            Assert.True(DateTime.UtcNow < until, $"apogee did not log the line looked for within {seconds} s. Its stderr:\n{string.Join('\n', apogee.Errors)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>A canvas point of the 1080×1920 canvas in the 540×960 window.</summary>
    private static (int X, int Y) Canvas(double x, double y) => ((int)Math.Round(270 + (x * Scale)), (int)Math.Round(480 - (y * Scale)));

    private static (int X, int Y) Centre(Raylib_cs.Rectangle r) => ((int)(r.X + (r.Width / 2)), (int)(r.Y + (r.Height / 2)));

    /// <summary>Press and release sent back to back: both reach the window in one batch, between two frames.</summary>
    private static void QuickClick(string window, (int X, int Y) at) =>
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(at.X), Text(at.Y), "mousedown", "1", "mouseup", "1");

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
