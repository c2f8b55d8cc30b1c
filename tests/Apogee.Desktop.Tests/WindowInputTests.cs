using System.Globalization;
using static Apogee.Desktop.Tests.ShowcaseLayout;

namespace Apogee.Desktop.Tests;

/// <summary>
/// Real key presses and mouse clicks, injected into the X screen while the showcase runs, reach the
/// game's buttons: the buttons' log lines appear, and a button held down at the last frame looks pressed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-input-").FullName;

    [Fact]
    public void KeysAndClicksPressTheButtonsAndADisabledButtonOnlyReportsItsPress()
    {
        VirtualScreen.Require();
        var shot = Path.Combine(folder, "last.png");
        using var apogee = ApogeeProcess.Start(Args(shot, Path.Combine(folder, "data"), frames: 480));
        var window = VirtualScreen.WindowOf(apogee);
        var (goX, goY) = Canvas(-240, -540);
        var (lockedX, lockedY) = Canvas(240, -540);

        // Keys go to the window under the pointer (there is no window manager): point at empty sky first.
        Move(window, 440, 780);
        VirtualScreen.XDoTool("keydown", "space", "sleep", "0.05", "keyup", "space");
        apogee.WaitForErrorLine("showcase: go clicked");

        // Pressed and released back to back, within one frame: the press still counts.
        VirtualScreen.XDoTool("key", "--delay", "0", "space");
        apogee.WaitForErrorLine("showcase: go clicked", times: 2);

        Click(window, goX, goY);
        apogee.WaitForErrorLine("showcase: go clicked", times: 3);

        Click(window, lockedX, lockedY);
        apogee.WaitForErrorLine("showcase: locked pressed");

        // Hold the Go button down until the run ends: the last frame shows its pressed look.
        Move(window, goX, goY);
        VirtualScreen.XDoTool("mousedown", "1");
        try
        {
            Assert.Equal(0, apogee.WaitForExit(60));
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

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void Move(string window, int x, int y) =>
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(x), Text(y));

    private static void Click(string window, int x, int y)
    {
        Move(window, x, y);
        VirtualScreen.XDoTool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
