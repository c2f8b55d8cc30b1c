using System.Diagnostics;

namespace Apogee.Testing;

/// <summary>
/// Cleans up after the test process however it ends: a small shell loop waits for this process to exit, then runs
/// the cleanup command (stop a server, remove a folder). The test runner may kill the process before exit handlers finish.
/// </summary>
public static class Watchdog
{
    public static void AfterExit(string cleanup)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {cleanup}");
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        Process.Start(start)!.Dispose();
    }

    public static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
