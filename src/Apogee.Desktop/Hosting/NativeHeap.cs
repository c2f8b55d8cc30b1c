using System.Runtime.InteropServices;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Tunes glibc's allocator for the software GL driver. Mesa's llvmpipe allocates and frees large
/// blocks for every batch it draws; with glibc's defaults those blocks are mapped and unmapped (or
/// trimmed off the heap) each time, and every new one comes back as thousands of page faults a frame.
/// Raised thresholds keep the memory in the heap for reuse. Call before the window opens.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private const int MmapThreshold = -3;

    /// <summary>Applies the thresholds on Linux with glibc; elsewhere (or on another C library) does nothing.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            // 32 MiB is the largest mmap threshold glibc accepts on 64-bit systems.
            return Mallopt(MmapThreshold, 32 << 20) == 1
                & Mallopt(TrimThreshold, 256 << 20) == 1
                & Mallopt(TopPad, 16 << 20) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);
}
