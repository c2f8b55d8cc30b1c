using System.Globalization;
using System.Security.Cryptography;
using System.Threading.Channels;
using Apogee.Engine.Replays;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>
/// The verification queue's consumer on this instance. The queue is the stored replays still waiting for a verdict,
/// shared by every instance on the same database: this one claims as many as it has free workers, hands them to
/// the <see cref="VerificationPool"/>, and records the verdicts together, each batch in one transaction. A replay it
/// could not finish (the service stops) goes back to the queue; one it had claimed when it died is taken up again
/// once its claim runs out, by whichever instance looks first. With SQLite, one service owns the database, so every
/// claim left from before is given back at start.
/// </summary>
public sealed partial class VerificationService : BackgroundService
{
    private readonly IReplayStore store;
    private readonly ReplayJudge judge;
    private readonly StorageGuards guards;
    private readonly StatsSettings settings;
    private readonly TimeProvider clock;
    private readonly VerificationMetrics metrics;
    private readonly ILogger logger;
    private readonly Channel<Judgement> finished = Channel.CreateUnbounded<Judgement>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private static readonly TimeSpan RecordInterval = TimeSpan.FromMilliseconds(100);

    private VerificationPool? pool;
    private long waiting;
    private double perSecond;

    private readonly IHostApplicationLifetime lifetime;

    public VerificationService(IReplayStore store, ReplayJudge judge, ReplayWriter writer, StorageGuards guards, StatsSettings settings, TimeProvider clock, VerificationMetrics metrics,
        IHostApplicationLifetime lifetime, ILogger<VerificationService> logger)
    {
        this.lifetime = lifetime;
        this.store = store;
        this.judge = judge;
        this.guards = guards;
        this.settings = settings;
        this.clock = clock;
        this.metrics = metrics;
        this.logger = logger;
        Worker = string.Create(CultureInfo.InvariantCulture, $"{Environment.MachineName}/{Environment.ProcessId}/{RandomNumberGenerator.GetHexString(6, lowercase: true)}");
        writer.Stored += Wake;
        metrics.Observe(() => Waiting, () => Busy);
    }

    /// <summary>This instance's name in the claims it takes: host, process and a random part.</summary>
    public string Worker { get; }

    public int Workers => settings.Verification.Workers;

    /// <summary>Replays waiting for a verdict in the whole queue, as last counted (plus the uploads taken here since).</summary>
    public long Waiting => Interlocked.Read(ref waiting);

    /// <summary>Workers re-simulating a replay now.</summary>
    public int Busy => pool?.Busy ?? 0;

    /// <summary>Verdicts a second recorded here lately (a moving average).</summary>
    public double PerSecond => Volatile.Read(ref perSecond);

    /// <summary>Raised after verdicts are recorded, with those that were.</summary>
    public event Action<IReadOnlyList<Judgement>>? Judged;

    /// <summary>The queue is full: uploads are refused until it drains below its limit.</summary>
    public bool IsFull(out TimeSpan retryAfter)
    {
        var over = Waiting - settings.Verification.QueueLimit;
        if (over < 0)
        {
            retryAfter = TimeSpan.Zero;
            return false;
        }
        // Long enough for a tenth of the queue to drain at the recent pace (every instance's share is unknown here).
        var drained = Math.Max(1, over + (settings.Verification.QueueLimit / 10.0));
        var rate = Math.Max(PerSecond, 1);
        retryAfter = TimeSpan.FromSeconds(Math.Clamp(drained / rate, 1, 120));
        return true;
    }

    /// <summary>An upload was stored to be verified: it counts against the queue's limit until the next count.</summary>
    public void Accepted() => Interlocked.Increment(ref waiting);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Verification begins once the service has started (and answers requests); a start that fails leaves it alone.
        if (!await StartedAsync(stoppingToken))
        {
            return;
        }
        if (settings.StorageKind == StorageKind.Sqlite)
        {
            var released = await OnStorageAsync(guards.Writes, token => store.ReleaseAsync(null, token), stoppingToken);
            if (released > 0)
            {
                LogReleased(logger, released);
            }
        }
        await CountAsync(stoppingToken);
        LogVerifying(logger, Workers, judge.GameVersion, judge.ContentDigest[..12], ReplayPlatform.Current, Waiting);
        using var workers = Workers > 0 ? new VerificationPool(Workers, settings.Verification.Nice, judge, judgement => finished.Writer.TryWrite(judgement)) : null;
        pool = workers;
        if (workers is not null)
        {
            workers.Freed += Wake;
        }
        var recording = RecordAsync();
        await ClaimAsync(stoppingToken);

        // Replays being re-simulated are cancelled and come back as given back; then every claim left is released.
        workers?.Stop(settings.Verification.WallTimeGuard + TimeSpan.FromSeconds(5));
        finished.Writer.TryComplete();
        await recording;
        var left = await OnStorageAsync(guards.Writes, token => store.ReleaseAsync(Worker, token), CancellationToken.None);
        LogStopped(logger, left);
    }

    /// <summary>
    /// Keeps the pool supplied: claims a batch whenever half a batch's room is free (claims are write transactions,
    /// so they come a few a second, not one per replay). Waits for a worker to free up, an upload here, or the poll
    /// time for other instances' uploads.
    /// </summary>
    private async Task ClaimAsync(CancellationToken stoppingToken)
    {
        var verification = settings.Verification;
        var poll = TimeSpan.FromSeconds(verification.PollSeconds);
        var lastCount = clock.GetTimestamp();
        while (!stoppingToken.IsCancellationRequested)
        {
            if (clock.GetElapsedTime(lastCount) >= poll)
            {
                await CountAsync(stoppingToken);
                lastCount = clock.GetTimestamp();
            }
            var free = pool?.FreeSlots ?? 0;
            var claimed = 0;
            // An empty queue costs no write: the count (a read) or an upload here says when there is work.
            if (pool is not null && free >= Math.Max(1, pool.Workers / 2) && Waiting > 0)
            {
                var now = clock.GetUtcNow();
                var replays = await OnStorageAsync(guards.Writes, token => store.ClaimAsync(Worker, free, now, now + verification.Lease, token), stoppingToken);
                foreach (var replay in replays ?? [])
                {
                    pool.Add(replay);
                }
                claimed = replays?.Count ?? 0;
            }
            if (claimed < free)
            {
                await WaitAsync(poll, stoppingToken);
            }
        }
    }

    /// <summary>
    /// Records the verdicts that finished meanwhile together, one transaction at most every tenth of a second, so
    /// that verification never takes the database from the posts for long. A batch that cannot be written is tried
    /// again while the claims last.
    /// </summary>
    private async Task RecordAsync()
    {
        var lastRate = clock.GetTimestamp();
        var counted = 0;
        while (await finished.Reader.WaitToReadAsync(CancellationToken.None))
        {
            var batch = new List<Judgement>();
            while (finished.Reader.TryRead(out var judgement))
            {
                batch.Add(judgement);
            }
            var recorded = await OnStorageAsync(guards.Writes, token => store.RecordAsync(Worker, batch, clock.GetUtcNow(), token), CancellationToken.None, settings.Verification.Lease);
            foreach (var judgement in recorded ?? [])
            {
                if (judgement.Status != ReplayStatus.Queued)
                {
                    metrics.Verdict(judgement.Status, judgement.Frames, judgement.Milliseconds);
                    Interlocked.Decrement(ref waiting);
                    counted++;
                }
            }
            var elapsed = clock.GetElapsedTime(lastRate).TotalSeconds;
            if (elapsed >= 1)
            {
                Volatile.Write(ref perSecond, (0.7 * PerSecond) + (0.3 * counted / elapsed));
                (counted, lastRate) = (0, clock.GetTimestamp());
            }
            if (recorded is { Count: > 0 })
            {
                Judged?.Invoke(recorded);
            }
            if (!finished.Reader.Completion.IsCompleted)
            {
                await Task.Delay(RecordInterval, CancellationToken.None);
            }
        }
    }

    private async Task CountAsync(CancellationToken cancellationToken)
    {
        if (await OnStorageAsync<long?>(guards.Reads, async token => await store.CountWaitingAsync(token), cancellationToken) is { } count)
        {
            Interlocked.Exchange(ref waiting, count);
        }
    }

    private void Wake() => wake.Writer.TryWrite(true);

    private async Task<bool> StartedAsync(CancellationToken stoppingToken)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var whenStarted = lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        using var whenStopping = stoppingToken.Register(() => started.TrySetCanceled());
        try
        {
            await started.Task;
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task WaitAsync(TimeSpan poll, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(poll);
        try
        {
            await wake.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The poll time passed, or the service stops: the loop looks again either way.
        }
    }

    /// <summary>
    /// Runs a storage call through a guard (which logs an outage once). A failure is given up at once, or waited out
    /// and tried again for at most <paramref name="retryFor"/>. The call itself is never cancelled half-way.
    /// </summary>
    private async Task<T?> OnStorageAsync<T>(StorageGuard guard, Func<CancellationToken, Task<T>> call, CancellationToken cancellationToken, TimeSpan? retryFor = null)
    {
        var until = clock.GetTimestamp() + (long)((retryFor ?? TimeSpan.Zero).TotalSeconds * clock.TimestampFrequency);
        while (true)
        {
            try
            {
                return await guard.RunBoundedAsync(call, CancellationToken.None);
            }
            catch (StorageException error)
            {
                if (clock.GetTimestamp() >= until || cancellationToken.IsCancellationRequested)
                {
                    return default;
                }
                await Task.Delay(error.RetryAfter ?? StorageGuard.RetryDelay, CancellationToken.None);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Verifying replays of Apogee {Version} (content {Digest}) on {Platform} with {Workers} workers; {Waiting} replays waiting")]
    private static partial void LogVerifying(ILogger logger, int workers, string version, string digest, string platform, long waiting);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} replays that were being verified when the service last stopped are back in the queue")]
    private static partial void LogReleased(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "Verification stopped; {Left} claimed replays went back to the queue")]
    private static partial void LogStopped(ILogger logger, int left);
}
