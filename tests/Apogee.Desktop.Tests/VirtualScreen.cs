using System.Diagnostics;
using Apogee.Testing;

namespace Apogee.Desktop.Tests;

/// <summary>The X screen the window tests draw on and inject input into (.ci/run starts one).</summary>
internal static class VirtualScreen
{
    private const string HowTo = "run ./test, which starts a virtual screen, or start one yourself (Xvfb -displayfd 1 &) and set DISPLAY";

    /// <summary>The display to use; skips the test where there is none.</summary>
    public static string Require()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.SkipUnless(!string.IsNullOrEmpty(display), $"the window tests need an X display and DISPLAY is not set: {HowTo}.");
        Assert.SkipUnless(LocalServerListens(display!), $"no X server listens on DISPLAY={display}: {HowTo}.");
        return display!;
    }

    /// <summary>A local display (":N") has a listening socket named /tmp/.X11-unix/XN; a remote one is taken on trust.</summary>
    private static bool LocalServerListens(string display)
    {
        if (!display.StartsWith(':') || !File.Exists("/proc/net/unix"))
        {
            return true;
        }

        var socket = $"/tmp/.X11-unix/X{display[1..].Split('.')[0]}";
        return File.ReadLines("/proc/net/unix").Any(line => line.EndsWith(socket, StringComparison.Ordinal));
    }

    /// <summary>Runs xdotool with the given arguments and returns what it printed; fails the test if it fails, skips it without xdotool.</summary>
    public static string XDoTool(params string[] args)
    {
        Assert.SkipUnless(Programs.Find("xdotool") is not null, "the window tests drive the window with xdotool, which is not installed: apt-get install xdotool (./test installs it).");
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A search waits for the window to show, which a loaded machine may take long to do.
        if (!process.WaitForExit(TimeSpan.FromSeconds(ApogeeProcess.Patience)))
        {
            process.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {ApogeeProcess.Patience} s");
        }

        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>Where keys go now, for a failure's message: the focused window and the one under the pointer.</summary>
    public static string Focus()
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "getwindowfocus", "-f", "getmouselocation" })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info);
        if (process is null || !process.WaitForExit(TimeSpan.FromSeconds(ApogeeProcess.Patience)))
        {
            return "xdotool could not say which window has the focus";
        }

        return $"focus and pointer: {string.Join(' ', (process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd()).Split('\n', StringSplitOptions.RemoveEmptyEntries))}";
    }

    /// <summary>
    /// Waits until the X server has the window at the whole screen's size (F11 asked for it) and returns that size. Print
    /// Screen sent after this reaches the game after the window's new size: the frame it saves is drawn at that size.
    /// </summary>
    public static (int Width, int Height) WaitUntilFullScreen(string window)
    {
        var screen = XDoTool("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        while (SizeOf(window) != (screen[0], screen[1]))
        {
            Assert.True(DateTime.UtcNow < until, $"the window is {SizeOf(window)} after F11, not the screen's {screen[0]}x{screen[1]}");
            Thread.Sleep(50);
        }

        return (screen[0], screen[1]);
    }

    /// <summary>A window's size as the X server has it now.</summary>
    public static (int Width, int Height) SizeOf(string window)
    {
        var shell = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        return (int.Parse(shell["WIDTH"], System.Globalization.CultureInfo.InvariantCulture), int.Parse(shell["HEIGHT"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The window of a running apogee, once it is on the screen.</summary>
    public static string WindowOf(ApogeeProcess apogee) =>
        XDoTool("search", "--sync", "--onlyvisible", "--pid", apogee.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Apogee$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
