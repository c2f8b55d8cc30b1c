using System.Runtime.InteropServices;

namespace Apogee.Stats.Verification;

/// <summary>
/// Lowers the calling thread's scheduling priority, so that re-simulating replays takes the cores only while the
/// players' requests leave them free. On Linux every thread has a nice value of its own (a thread may always
/// raise its own); elsewhere the runtime's thread priority does it.
/// </summary>
internal static partial class LowPriority
{
    /// <summary>Far below the request threads (nice 0), which then win almost every contended time slice.</summary>
    private const int Nice = 15;

    public static void ApplyToCurrentThread()
    {
        if (OperatingSystem.IsLinux())
        {
            // PRIO_PROCESS with a thread id names that thread alone.
            _ = SetPriority(0, GetThreadId(), Nice);
            return;
        }
        Thread.CurrentThread.Priority = ThreadPriority.Lowest;
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
