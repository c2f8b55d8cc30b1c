using System.Globalization;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// How long frames took: the work of a frame (logic, drawing and the buffer swap) and the interval
/// between frames. The first frames (loading, first use of the code) are left out of the figures.
/// </summary>
internal sealed class FrameTimes(int warmUpFrames = 30)
{
    private readonly List<double> work = new(4096);
    private readonly List<double> intervals = new(4096);
    private int seen;

    public void Add(double workSeconds, double intervalSeconds)
    {
        if (seen++ < warmUpFrames)
        {
            return;
        }

        work.Add(workSeconds);
        intervals.Add(intervalSeconds);
    }

    /// <summary>One log line: "frames: N measured, work mean X ms (p50 …, p95 …), interval mean Y ms".</summary>
    public string Describe()
    {
        if (work.Count == 0)
        {
            return $"frames: {seen} drawn, too few to measure (the first {warmUpFrames} are left out)";
        }

        var sorted = work.Order().ToArray();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frames: {seen} drawn, {work.Count} measured; work mean {Ms(work.Average())} ms (p50 {Ms(Percentile(sorted, 0.5))}, p95 {Ms(Percentile(sorted, 0.95))}); interval mean {Ms(intervals.Average())} ms");
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture);
}
