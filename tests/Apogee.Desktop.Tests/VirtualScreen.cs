using System.Diagnostics;

namespace Apogee.Desktop.Tests;

/// <summary>The X screen the window tests draw on and inject input into (.ci/run starts one).</summary>
internal static class VirtualScreen
{
    public static string Require()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X screen. Run them through .ci/run, which starts Xvfb, or start `Xvfb :99 &` and set DISPLAY=:99.");
        }

        return display!;
    }

    /// <summary>Runs xdotool with the given arguments and returns what it printed; fails the test if it fails.</summary>
    public static string XDoTool(params string[] args)
    {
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
