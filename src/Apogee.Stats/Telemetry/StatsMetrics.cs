/*
 * Creates the instruments on one meter in the constructor, and the small methods then push single
 * events into them. The queue depth is pulled instead: its gauge calls a delegate at each
 * collection, which answers 0 until ObserveQueue supplies the real source.
 */
using System.Diagnostics.Metrics;

namespace Apogee.Stats.Telemetry;

/// <summary>
/// The service's own measurements, exported for Prometheus on the management address: posts by status, the
/// size and commit time of each batch, the posts waiting to be written, and how long rank answers take.
/// </summary>
public sealed class StatsMetrics
{
    /// <summary>
    /// VerificationMetrics creates its instruments under this name too, so a listener that selects
    /// the meter by name gets both sets.
    /// </summary>
    public const string MeterName = "Apogee.Stats";

    private readonly Counter<long> posts;
    private readonly Counter<long> repeats;
    private readonly Histogram<int> batchSize;
    private readonly Histogram<double> commitDuration;
    private readonly Histogram<double> compareDuration;
    private Func<int> queueDepth = () => 0;

    public StatsMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        posts = meter.CreateCounter<long>("apogee.stats.posts", "{post}", "Posted runs, by the HTTP status they were answered with");
        repeats = meter.CreateCounter<long>("apogee.stats.posts.repeated", "{post}", "Exact repeats of a recent post, answered as stored and not stored again");
        // Each boundary is an inclusive upper limit: a batch of 3 runs counts in the bucket up to
        // 4, and one of 600 in the overflow above 512.
        batchSize = meter.CreateHistogram<int>("apogee.stats.commit.batch_size", "{run}", "Runs written by one transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });
        commitDuration = meter.CreateHistogram<double>("apogee.stats.commit.duration", "s", "Time to write and commit one batch of runs",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        compareDuration = meter.CreateHistogram<double>("apogee.stats.compare.duration", "s", "Time to answer a rank request",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.05, 0.25, 1, 5] });
        // The lambda reads the field anew at each collection; passing the delegate itself would
        // tie the gauge to the initial one that returns 0.
        meter.CreateObservableGauge("apogee.stats.queue.depth", () => queueDepth(), "{post}", "Posts waiting for their batch to be written");
    }

    public void Post(int status) => posts.Add(1, new KeyValuePair<string, object?>("status", status));

    public void Repeat() => repeats.Add(1);

    public void Committed(int runs, TimeSpan duration)
    {
        batchSize.Record(runs);
        // Recorded in seconds to match the unit and the boundaries: 2 ms goes in as 0.002.
        commitDuration.Record(duration.TotalSeconds);
    }

    public void Compared(TimeSpan duration) => compareDuration.Record(duration.TotalSeconds);

    /// <summary>
    /// Replaces the earlier source, so the last caller wins. The delegate runs on whichever thread
    /// collects the metrics, so it must be quick and callable from there.
    /// </summary>
    public void ObserveQueue(Func<int> depth) => queueDepth = depth;
}
