/*
 * Upload and Verdict push counts and times as they happen, while the two gauges pull their values
 * through delegates at collection. VerificationService hands those delegates over in its
 * constructor through Observe, and reports each recorded verdict from its recording loop, leaving
 * out replays that go back to the queue.
 */
using System.Diagnostics.Metrics;
using Apogee.Stats.Telemetry;

namespace Apogee.Stats.Verification;

/// <summary>
/// Verification's measurements, on the service's meter: uploads by status, verdicts by kind, how long a
/// re-simulation takes, the frames re-simulated, the replays waiting (all instances) and the workers busy here.
/// </summary>
public sealed class VerificationMetrics
{
    private readonly Counter<long> uploads;
    private readonly Counter<long> verdicts;
    private readonly Counter<long> frames;
    private readonly Histogram<double> duration;
    /// <summary>
    /// Stands in until Observe is called, so a collection before that reads 0 and does not fail on
    /// a null delegate.
    /// </summary>
    private Func<long> waiting = () => 0;
    private Func<int> busy = () => 0;

    public VerificationMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(StatsMetrics.MeterName);
        uploads = meter.CreateCounter<long>("apogee.stats.replays.uploads", "{replay}", "Replay uploads, by the HTTP status they were answered with");
        verdicts = meter.CreateCounter<long>("apogee.stats.replays.verdicts", "{replay}", "Verdicts recorded by this instance, by kind");
        frames = meter.CreateCounter<long>("apogee.stats.replays.frames", "{frame}", "Frames re-simulated by this instance");
        duration = meter.CreateHistogram<double>("apogee.stats.replays.verify.duration", "s", "Time to re-simulate one replay",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 20] });
        // The lambdas look up the fields at each collection, which is why delegates set after
        // construction take effect.
        meter.CreateObservableGauge("apogee.stats.replays.waiting", () => waiting(), "{replay}", "Replays waiting for a verdict, all instances");
        meter.CreateObservableGauge("apogee.stats.replays.workers.busy", () => busy(), "{thread}", "Verification workers re-simulating a replay now");
    }

    public void Upload(int status) => uploads.Add(1, new KeyValuePair<string, object?>("status", status));

    /// <summary>
    /// The verdict is counted in every case, but a null frame count or time leaves its instrument
    /// untouched: recording 0 instead would pull the duration histogram towards its lowest bucket.
    /// </summary>
    public void Verdict(string status, int? simulatedFrames, int? milliseconds)
    {
        verdicts.Add(1, new KeyValuePair<string, object?>("verdict", status));
        if (simulatedFrames is { } count)
        {
            frames.Add(count);
        }
        if (milliseconds is { } ms)
        {
            // Dividing by 1000.0 keeps the fraction: 250 ms is recorded as 0.25, where integer
            // division would give 0.
            duration.Record(ms / 1000.0);
        }
    }

    public void Observe(Func<long> waitingReplays, Func<int> busyWorkers)
    {
        waiting = waitingReplays;
        busy = busyWorkers;
    }
}
