using System.Globalization;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Bytes the frame loop's thread allocates a frame, once the game has run its first second (loading,
/// first use of the code): the total, the frames that allocated anything, and the most one frame did.
/// </summary>
internal sealed class AllocationMeter(double warmUpSeconds = 1.0)
{
    private double played;
    private long before;
    private long total;
    private int frames;
    private int allocating;
    private long most;
    private int mostAt;
    private int seen;

    /// <summary>Call as a frame begins.</summary>
    public void BeginFrame() => before = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Call as the frame ends, with the seconds it lasted.</summary>
    public void EndFrame(double seconds)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        seen++;
        played += seconds;
        if (played <= warmUpSeconds)
        {
            return;
        }

        frames++;
        total += bytes;
        if (bytes > 0)
        {
            allocating++;
        }

        if (bytes > most)
        {
            (most, mostAt) = (bytes, seen);
        }
    }

    public long BytesPerFrame => frames == 0 ? 0 : total / frames;

    /// <summary>"B bytes allocated a frame after the first second (K of N frames allocated, at most M in frame F)".</summary>
    public string Describe() => frames == 0
        ? "no frame after the first second"
        : string.Create(CultureInfo.InvariantCulture, $"{BytesPerFrame} bytes allocated a frame after the first second ({allocating} of {frames} frames allocated, at most {most} in frame {mostAt})");
}
