using System.Runtime.InteropServices;

namespace Apogee.Stats.Hosting;

/// <summary>
/// Has glibc map every native block of a megabyte or more on its own and unmap it when it is freed. By default the
/// threshold rises to the largest block freed so far (up to 32 MB), and from then on such blocks come from the
/// per-thread arenas, which keep them: the Brotli decoder's window (up to 16 MB a replay read) left 40 MB in arenas of
/// a 120 MB service after 300 small hostile uploads, measured; with the threshold fixed, nothing. Call at start.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>Fixes the threshold on Linux with glibc; elsewhere (or on another C library) does nothing.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = Mallopt(MmapThreshold, 1 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library, which keeps no such arenas.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
