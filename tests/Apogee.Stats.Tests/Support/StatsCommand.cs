using System.Diagnostics;
using System.Text;

namespace Apogee.Stats.Tests.Support;

/// <summary>Runs the built service's executable as an operator would: apogee-stats VERB ... with the storage's settings, or with any arguments.</summary>
public static class StatsCommand
{
    public static Task<(int Exit, string Output, string Errors)> RunAsync(TestStorage storage, params string[] args) =>
        RunAsync(new Dictionary<string, string?>(), null, null, [.. args, .. storage.Args]);

    /// <summary>
    /// Runs apogee-stats in <paramref name="folder"/> (default: the tests' own) with changes to the environment (null
    /// removes a variable), until it exits, or until its output holds <paramref name="until"/> and it is then killed.
    /// </summary>
    public static async Task<(int Exit, string Output, string Errors)> RunAsync(IReadOnlyDictionary<string, string?> environment, string? folder, string? until, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder ?? "",
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "apogee-stats.dll"), .. args])
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            if (until is not null && e.Data.Contains(until, StringComparison.Ordinal))
            {
                seen.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExitAsync();
        if (await Task.WhenAny(exited, seen.Task).WaitAsync(StatsHost.Patience) == seen.Task)
        {
            process.Kill(entireProcessTree: true);
        }
        await exited.WaitAsync(StatsHost.Patience);
        process.WaitForExit();
        var said = await errors;
        lock (output)
        {
            return (process.ExitCode, output.ToString(), said);
        }
    }
}
