using System.Globalization;
using System.Text;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// How long frames took: the work of a frame, split into the game's logic with the drawing handed to
/// the GPU ("cpu") and the flush and buffer swap ("present"), and the interval between frames; the
/// bytes the frame loop allocated; and the slowest frames with what each did besides drawing (physics
/// steps, a scene loaded, pictures uploaded, a garbage collection), so that a hitch names its cause.
/// The first second (loading, first use of the code) is left out of the figures; the allocations also
/// leave out each scene load and its scene's first second, and each run's end and the second after it,
/// and count them apart.
/// </summary>
internal sealed class FrameTimes(double warmUpSeconds = 1.0)
{
    private const int Worst = 5;
    private readonly List<double> work = new(4096);
    private readonly List<double> cpu = new(4096);
    private readonly List<double> intervals = new(4096);
    private readonly List<Frame> worst = new(Worst + 1);
    private readonly AllocationMeter allocations = new(warmUpSeconds);
    private double played;
    private double lastInterval = -1;
    private bool lastLoaded;
    private bool lastEnded;
    private int seen;

    /// <summary>What happened in a frame besides its drawing.</summary>
    public readonly record struct Events(int Steps, bool SceneLoaded, int Uploads, int Collections, bool RunEnded = false);

    /// <summary>Call as a frame begins: a frame's allocations are what the loop did from its beginning to the next one's, waiting included.</summary>
    public void BeginFrame()
    {
        if (lastInterval >= 0)
        {
            allocations.EndFrame(lastInterval, lastLoaded, lastEnded);
        }

        allocations.BeginFrame();
    }

    public void Add(double cpuSeconds, double workSeconds, double intervalSeconds, Events events)
    {
        lastInterval = intervalSeconds;
        lastLoaded = events.SceneLoaded;
        lastEnded = events.RunEnded;
        seen++;
        played += intervalSeconds;
        if (played <= warmUpSeconds)
        {
            return;
        }

        cpu.Add(cpuSeconds);
        work.Add(workSeconds);
        intervals.Add(intervalSeconds);
        if (worst.Count < Worst || workSeconds > worst[^1].Work)
        {
            // A loop, not a lambda: one that captured the frame's time would be allocated on every call.
            var at = 0;
            while (at < worst.Count && worst[at].Work >= workSeconds)
            {
                at++;
            }

            worst.Insert(at, new Frame(seen, workSeconds, cpuSeconds, events));
            if (worst.Count > Worst)
            {
                worst.RemoveAt(Worst);
            }
        }
    }

    /// <summary>
    /// Two log lines: "frames: N drawn, M measured; work mean X ms (p50 …, p95 …, p99 …, max …; K over 33 ms;
    /// cpu …, present …); interval mean Y ms (p50 …); B bytes allocated a frame in play …", then the slowest frames.
    /// </summary>
    public string Describe()
    {
        if (work.Count == 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"frames: {seen} drawn, too few to measure (the first {warmUpSeconds:0.#} s is left out)");
        }

        var sorted = work.Order().ToArray();
        var spaced = intervals.Order().ToArray();
        var slow = sorted.Count(w => w > 0.033);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"frames: {seen} drawn, {work.Count} measured; work mean {Ms(work.Average())} ms (p50 {Ms(Percentile(sorted, 0.5))}, p95 {Ms(Percentile(sorted, 0.95))}, p99 {Ms(Percentile(sorted, 0.99))}, max {Ms(sorted[^1])}; {slow} over 33 ms; cpu {Ms(cpu.Average())}, present {Ms(work.Average() - cpu.Average())}); interval mean {Ms(intervals.Average())} ms (p50 {Ms(Percentile(spaced, 0.5))}); {allocations.Describe()}");
        line.Append(Environment.NewLine).Append("frames: slowest");
        foreach (var f in worst)
        {
            line.Append(CultureInfo.InvariantCulture, $"; #{f.Index} {Ms(f.Work)} ms (cpu {Ms(f.Cpu)}, {f.Events.Steps} steps{(f.Events.SceneLoaded ? ", scene loaded" : "")}{(f.Events.RunEnded ? ", run ended" : "")}{(f.Events.Uploads > 0 ? $", {f.Events.Uploads} pictures uploaded" : "")}{(f.Events.Collections > 0 ? $", {f.Events.Collections} collections" : "")})");
        }

        return line.ToString();
    }

    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture);

    private readonly record struct Frame(int Index, double Work, double Cpu, Events Events);
}
