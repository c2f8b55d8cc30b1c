using System.Runtime.InteropServices;

namespace Apogee.Stats.Verification;

/// <summary>
/// Lowers the calling thread's scheduling priority, so that re-simulating replays takes the cores only while the
/// players' requests leave them free. On Linux every thread has a nice value of its own (a thread may always
/// raise its own); elsewhere the runtime's thread priority does it.
/// </summary>
internal static partial class LowPriority
{
    /// <summary>Linux's policy for work that runs only on time no other thread wants.</summary>
    private const int SchedIdle = 5;

    /// <summary>
    /// Gives the calling thread the niceness (0 to 19): at 10 a request thread (at 0) weighs ten times as much. 20 puts
    /// it in Linux's idle class, which runs only when no other thread of the machine wants the core.
    /// </summary>
    public static void ApplyToCurrentThread(int nice)
    {
        if (nice <= 0)
        {
            return;
        }
        if (OperatingSystem.IsLinux())
        {
            var thread = GetThreadId();
            var none = 0;
            // PRIO_PROCESS with a thread id names that thread alone.
            _ = nice >= 20 ? SetScheduler(thread, SchedIdle, ref none) : SetPriority(0, thread, nice);
            return;
        }
        Thread.CurrentThread.Priority = nice >= 10 ? ThreadPriority.Lowest : ThreadPriority.BelowNormal;
    }

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SetScheduler(int thread, int policy, ref int priority);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
