/*
 * Runs the built service's dll once through the dotnet host, as a process of its own, and hands
 * back its exit code and everything it wrote to both streams.
 */
using System.Diagnostics;

namespace Apogee.Stats.Tests.Support;

/// <summary>Runs an operator command of the built service, as an operator would: apogee-stats VERB ... with the storage's settings.</summary>
public static class StatsCommand
{
    public static async Task<(int Exit, string Output, string Errors)> RunAsync(TestStorage storage, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "apogee-stats.dll"), .. args, .. storage.Args])
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its write
        // and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A command still running after 60 seconds ends in a TimeoutException.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output, await errors);
    }
}
