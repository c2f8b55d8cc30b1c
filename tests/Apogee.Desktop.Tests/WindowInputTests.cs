using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// Real key presses and mouse clicks, injected into the X screen while the showcase runs, reach the
/// game's buttons: the buttons' log lines appear, and a button held down at the last frame looks pressed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private const int Unending = 10_000_000;
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-input-").FullName;

    [Fact]
    public void KeysAndClicksPressTheButtonsAndADisabledButtonOnlyReportsItsPress()
    {
        VirtualScreen.Require();
        var shot = Path.Combine(folder, "last.png");
        var data = Path.Combine(folder, "data");

        // The run lasts until the test is done with it (a number of frames would end it early on a loaded machine).
        using var apogee = ApogeeProcess.Start(ShowcaseLayout.Portrait.Args(shot, data, frames: Unending));
        var window = VirtualScreen.WindowOf(apogee);
        var (goX, goY) = ShowcaseLayout.Portrait.Canvas(-240, -540);
        var (lockedX, lockedY) = ShowcaseLayout.Portrait.Canvas(240, -540);

        // Keys go to the window under the pointer (there is no window manager): point at empty sky first.
        Move(window, 440, 780);

        // Escape is the game's back key: the window stays open (the presses below reach it).
        VirtualScreen.XDoTool("keydown", "Escape", "sleep", "0.05", "keyup", "Escape");
        VirtualScreen.XDoTool("keydown", "space", "sleep", "0.05", "keyup", "space");
        apogee.WaitForErrorLine("showcase: go clicked");

        // Pressed and released back to back, within one frame: the press still counts.
        VirtualScreen.XDoTool("key", "--delay", "0", "space");
        apogee.WaitForErrorLine("showcase: go clicked", times: 2);

        Click(window, goX, goY);
        apogee.WaitForErrorLine("showcase: go clicked", times: 3);

        Click(window, lockedX, lockedY);
        apogee.WaitForErrorLine("showcase: locked pressed");

        // Hold the Go button down until the run ends: the last frame shows its pressed look. A screenshot taken while
        // it is held comes from a frame after the press was read; the run is ended after it, as a service manager would.
        Move(window, goX, goY);
        VirtualScreen.XDoTool("mousedown", "1");
        try
        {
            WindowDriver.Shot(apogee, data, 1);
            apogee.Signal("TERM");
            Assert.Equal(143, apogee.WaitForExit());
        }
        finally
        {
            VirtualScreen.XDoTool("mouseup", "1");
        }

        Assert.DoesNotContain("showcase: locked clicked", apogee.Errors);
        Assert.Equal(3, apogee.Errors.Count(l => l == "showcase: go clicked"));
        var last = new Screenshot(shot);
        var pressed = (60 * 0.72, 120 * 0.72, 230 * 0.78);
        Assert.True(Screenshot.Near(last[goX - 60, goY], pressed), $"the held button is {last[goX - 60, goY]}, not the pressed look {pressed}");
    }

    [Fact]
    public void F11FillsTheScreenAndTheGameKeepsItsShapeAndScaleCentredBetweenBars()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "data");
        using var apogee = ApogeeProcess.Start(ShowcaseLayout.Portrait.Args(Path.Combine(folder, "last.png"), data, frames: Unending));
        var window = VirtualScreen.WindowOf(apogee);
        Move(window, 440, 780);
        VirtualScreen.XDoTool("keydown", "F11", "sleep", "0.05", "keyup", "F11");

        var screen = VirtualScreen.WaitUntilFullScreen(window);
        var last = WindowDriver.Shot(apogee, data, 1);
        Assert.Equal(screen, (last.Width, last.Height));
        apogee.Signal("TERM");
        Assert.Equal(143, apogee.WaitForExit());

        // The same world and canvas places in a 9:16 frame as tall as the screen, centred on it.
        var full = new ShowcaseLayout(last.Width, last.Height);
        AssertNear(last, full.World(-1.75, 1.5), (40, 200, 80));
        AssertNear(last, full.World(-0.75, 1.5), (220, 40, 40));
        AssertNear(last, full.World(1.2, 0.8), (64, 224, 255));
        AssertNear(last, full.Canvas(-240 - 140, -540), (60, 120, 230));
        AssertNear(last, full.Canvas(-240 - 220, -540), ShowcaseLayout.Background);
        var frameLeft = (last.Width - (last.Height * 9 / 16)) / 2;
        AssertNear(last, (frameLeft + 6, 2), ShowcaseLayout.Background);
        AssertNear(last, (frameLeft + 6, last.Height - 3), ShowcaseLayout.Background);

        // Beside it the sky, dimmed, and a dark edge along the frame.
        AssertNear(last, (2, 2), Dimmed(ShowcaseLayout.Background));
        AssertNear(last, (last.Width - 3, last.Height - 3), Dimmed(ShowcaseLayout.Background));
        Assert.True(last[frameLeft - 2, last.Height / 2].R < 8, "the frame has a dark edge");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A colour under the bars' dimming: dark blue at two thirds over it.</summary>
    private static (double R, double G, double B) Dimmed((double R, double G, double B) c)
    {
        const double a = 170 / 255.0;
        return ((c.R * (1 - a)) + (4 * a), (c.G * (1 - a)) + (6 * a), (c.B * (1 - a)) + (16 * a));
    }

    private static void AssertNear(Screenshot shot, (int X, int Y) at, (double R, double G, double B) expected) =>
        Assert.True(Screenshot.Near(shot[at.X, at.Y], expected), $"pixel {at} is {shot[at.X, at.Y]}, expected about {expected}");

    private static void Move(string window, int x, int y) =>
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(x), Text(y));

    private static void Click(string window, int x, int y)
    {
        Move(window, x, y);
        VirtualScreen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
