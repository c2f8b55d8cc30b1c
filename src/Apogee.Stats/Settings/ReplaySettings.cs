namespace Apogee.Stats.Settings;

/// <summary>Replay uploads and the answers about them (the "Stats:Replays" section).</summary>
public sealed class ReplaySettings
{
    /// <summary>The largest replay file taken; a three-minute run is about 30 KB.</summary>
    public int MaxBytes { get; set; } = 256 * 1024;

    /// <summary>How long a leaderboard answer is served again before it is read anew.</summary>
    public double LeaderboardCacheSeconds { get; set; } = 2;

    /// <summary>Replay files of verified runs kept in memory for downloads, in megabytes (the leaderboard's are fetched most).</summary>
    public int FileCacheMegabytes { get; set; } = 32;
}

/// <summary>How replays are re-simulated (the "Stats:Verification" section).</summary>
public sealed class VerificationSettings
{
    /// <summary>Threads re-simulating replays side by side; 0 leaves verification to other instances.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// How much the workers yield to the players' requests: their scheduling niceness (0 to 19; 0 runs them like every
    /// other thread). 20, the default, puts them in Linux's idle class: they run only on cores nothing else of the
    /// machine wants, so a full queue takes as little as it can from the requests, and a machine kept busy by other
    /// programs leaves verification next to nothing (the queue fills, and uploads get 503).
    /// </summary>
    public int Nice { get; set; } = 20;

    /// <summary>Replays waiting or being verified at most; uploads beyond it are answered 503 with Retry-After.</summary>
    public int QueueLimit { get; set; } = 2000;

    /// <summary>Recorded frames a replay may have (an hour at 120 frames a second by default).</summary>
    public int MaxFrames { get; set; } = 432_000;

    /// <summary>
    /// Processor time one re-simulation may take on its first try (twice that on its second, up to four times): a busy
    /// machine makes a re-simulation take longer, not cost more. One that runs out goes back to the queue and is tried
    /// again later, never given a verdict for it.
    /// </summary>
    public double MaxSeconds { get; set; } = 20;

    /// <summary>How long a replay that ran out of time waits before its second try; twice that before its third, and so on up to an hour.</summary>
    public double RetrySeconds { get; set; } = 60;

    /// <summary>How often an idle instance looks for replays other instances stored.</summary>
    public double PollSeconds { get; set; } = 0.5;

    /// <summary>
    /// How long a claimed replay stays with the instance that claimed it; after that (the instance died) another
    /// instance takes it. It must be longer than a verification may take, with its wait for a worker.
    /// </summary>
    public double LeaseSeconds { get; set; } = 120;

    public TimeSpan MaxProcessorTime => TimeSpan.FromSeconds(MaxSeconds);

    /// <summary>
    /// Wall time after which a re-simulation is given back to the queue, however little processor time it had: three
    /// quarters of the lease, so that the claim never runs out while this instance still works on it.
    /// </summary>
    public TimeSpan WallTimeGuard => TimeSpan.FromSeconds(LeaseSeconds * 0.75);

    public TimeSpan Lease => TimeSpan.FromSeconds(LeaseSeconds);
}

/// <summary>The daily climbs' boards (the "Stats:Daily" section).</summary>
public sealed class DailySettings
{
    /// <summary>
    /// How long after its day has ended (midnight UTC) a daily run may still arrive for that day's board: a run begun
    /// just before midnight lasts a while, and its upload follows its end.
    /// </summary>
    public double GraceMinutes { get; set; } = 60;

    public TimeSpan Grace => TimeSpan.FromMinutes(GraceMinutes);
}
