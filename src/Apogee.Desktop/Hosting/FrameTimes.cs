using System.Globalization;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// How long frames took: the work of a frame, split into the game's logic with the drawing handed to
/// the GPU ("cpu") and the flush and buffer swap ("present"), and the interval between frames. The
/// first frames (loading, first use of the code) are left out of the figures.
/// </summary>
internal sealed class FrameTimes(int warmUpFrames = 30)
{
    private readonly List<double> work = new(4096);
    private readonly List<double> cpu = new(4096);
    private readonly List<double> intervals = new(4096);
    private int seen;
    private long allocatedAtStart;

    public void Add(double cpuSeconds, double workSeconds, double intervalSeconds)
    {
        if (seen++ < warmUpFrames)
        {
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            return;
        }

        cpu.Add(cpuSeconds);
        work.Add(workSeconds);
        intervals.Add(intervalSeconds);
    }

    /// <summary>One log line: "frames: N drawn, M measured; work mean X ms (p50 …, p95 …; cpu …, present …); interval mean Y ms; B bytes allocated a frame".</summary>
    public string Describe()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        if (work.Count == 0)
        {
            return $"frames: {seen} drawn, too few to measure (the first {warmUpFrames} are left out)";
        }

        var sorted = work.Order().ToArray();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frames: {seen} drawn, {work.Count} measured; work mean {Ms(work.Average())} ms (p50 {Ms(Percentile(sorted, 0.5))}, p95 {Ms(Percentile(sorted, 0.95))}; cpu {Ms(cpu.Average())}, present {Ms(work.Average() - cpu.Average())}); interval mean {Ms(intervals.Average())} ms; {allocated / work.Count} bytes allocated a frame");
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture);
}
