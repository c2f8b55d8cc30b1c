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
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within 30 s");
        }

        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>The window of a running apogee, once it is on the screen.</summary>
    public static string WindowOf(ApogeeProcess apogee) =>
        XDoTool("search", "--sync", "--onlyvisible", "--pid", apogee.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Apogee$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
