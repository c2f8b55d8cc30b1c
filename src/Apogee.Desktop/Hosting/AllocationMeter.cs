using System.Globalization;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Bytes the frame loop's thread allocates a frame in play: after the first second of the program and of
/// every scene loaded since (loading, building the scene, first use of the code), and apart from the end
/// of each run and the second after it (the panel put up, the finished run's replay kept), which are
/// counted apart. Tells the total, the frames that allocated anything, and the most one frame did.
/// </summary>
internal sealed class AllocationMeter(double warmUpSeconds = 1.0)
{
    private double sinceLoad;
    private double sinceEnd = double.MaxValue;
    private long before;
    private long total;
    private long loading;
    private long ending;
    private int loads;
    private int ends;
    private int frames;
    private int allocating;
    private long most;
    private int mostAt;
    private int seen;

    /// <summary>Call as a frame begins.</summary>
    public void BeginFrame() => before = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Call as the frame ends, with the seconds it lasted, whether it loaded a scene and whether a run ended in it.</summary>
    public void EndFrame(double seconds, bool sceneLoaded, bool runEnded = false)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        seen++;
        if (sceneLoaded)
        {
            (sinceLoad, loads) = (0, loads + 1);
        }

        if (runEnded)
        {
            (sinceEnd, ends) = (0, ends + 1);
        }

        sinceLoad += seconds;
        sinceEnd += seconds;
        if (sceneLoaded || sinceLoad <= warmUpSeconds || seen == 1)
        {
            loading += bytes;
            return;
        }

        if (runEnded || sinceEnd <= warmUpSeconds)
        {
            ending += bytes;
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

    public bool InPlay => sinceLoad > warmUpSeconds && sinceEnd > warmUpSeconds;

    public long BytesPerFrame => frames == 0 ? 0 : total / frames;

    /// <summary>
    /// "B bytes allocated a frame in play (K of N frames allocated, at most M in frame F; L scene loads and
    /// their first second apart: T bytes; E run ends and the second after apart: U bytes)".
    /// </summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"{BytesPerFrame} bytes allocated a frame in play ({allocating} of {frames} frames allocated, at most {most} in frame {mostAt}; {loads} scene loads and their first second apart: {loading} bytes; {ends} run ends and the second after apart: {ending} bytes)");
}
