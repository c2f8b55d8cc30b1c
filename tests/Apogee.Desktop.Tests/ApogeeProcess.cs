using System.Diagnostics;
using System.Reflection;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The real `apogee` executable, started as a separate process with its output read line by line.
/// </summary>
internal sealed class ApogeeProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> errors = [];
    private readonly Lock gate = new();

    private ApogeeProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, bool interruptible)
    {
        // A shell starts a background job with Ctrl-C (SIGINT) ignored, and its children keep that: env gives the
        // program the default back, so that a test can stop it as a terminal's Ctrl-C would, however ./test was started.
        var info = new ProcessStartInfo(interruptible ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (interruptible)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Seconds a test waits for something the program does by itself (a line, a screenshot, its end) before it calls
    /// the program hung: far beyond what the slowest loaded machine takes, so that it decides no verdict by speed.
    /// </summary>
    public const int Patience = 300;

    /// <summary>The build output of src/Apogee.Desktop, next to its game content and native libraries.</summary>
    public static string Dll { get; } = Metadata("ApogeeDll");

    /// <summary>The build output of src/Apogee.Stats: the statistics service, with the same game content.</summary>
    public static string StatsFolder { get; } = Metadata("StatsFolder");

    /// <summary>The root of the working tree these tests were built from.</summary>
    public static string RepositoryRoot { get; } = Metadata("RepositoryRoot");

    /// <summary>The showcase content folder kept with these tests.</summary>
    public static string Showcase { get; } = Metadata("ShowcaseContent");

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>How it ended (134 an abort, 139 a crash), for a failure's message; null while it runs.</summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    public IReadOnlyList<string> Output => Snapshot(output);

    public IReadOnlyList<string> Errors => Snapshot(errors);

    public static ApogeeProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool interruptible = false)
    {
        Assert.True(File.Exists(Dll), $"{Dll} is missing: build src/Apogee.Desktop first (the test project's reference does).");
        return new ApogeeProcess(args, environment, interruptible);
    }

    /// <summary>Runs to the end; fails the test if it takes longer than the limit.</summary>
    public static (int Exit, IReadOnlyList<string> Output, IReadOnlyList<string> Errors) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int seconds = Patience)
    {
        using var run = Start(args, environment);
        var exit = run.WaitForExit(seconds);
        return (exit, run.Output, run.Errors);
    }

    public int WaitForExit(int seconds = Patience)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"apogee did not end within {seconds} s. Its stderr:\n{string.Join('\n', Errors)}");
        }

        // The parameterless wait lets the output readers reach the end of both streams.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until stderr holds a line (a number of times); fails the test after the limit.</summary>
    public void WaitForErrorLine(string line, int times = 1, int seconds = Patience)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Errors.Count(l => l == line) < times)
        {
            if (DateTime.UtcNow > until || process.HasExited && Errors.Count(l => l == line) < times)
            {
                Assert.Fail($"apogee did not log \"{line}\" {times} time(s) within {seconds} s. Its stderr:\n{string.Join('\n', Errors)}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Sends a signal by name (INT for Ctrl-C, TERM), as a terminal or a service manager would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Ends the process at once, as <c>kill -9</c> does: nothing of it runs after, no handler, no flush.</summary>
    public void KillNow()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static string Metadata(string key) =>
        typeof(ApogeeProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private void Keep(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            lines.Add(line);
        }
    }

    private List<string> Snapshot(List<string> lines)
    {
        lock (gate)
        {
            return [.. lines];
        }
    }
}
