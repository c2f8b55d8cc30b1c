using System.Diagnostics;
using System.Threading.Channels;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;
using Apogee.Stats.Telemetry;

namespace Apogee.Stats.Storage;

/// <summary>
/// Group commit: posts that arrive while a batch is being written wait and go together into the next
/// transaction, so one disk sync acknowledges many runs. Writing and syncing overlap: once a batch has committed the
/// next one is written while the last is still being synced. A post's task completes only after its batch is
/// durable; when the store fails, every post of that batch fails and none is acknowledged. An exact repeat of a post
/// stored within the repeat window, or of one still being written, shares that post's answer and adds no row.
/// </summary>
public sealed class RunWriter : BackgroundService
{
    public const int MaxBatch = 512;
    private const int MaxWaiting = 10_000;

    private readonly IRunStore store;
    private readonly StorageGuards guards;
    private readonly StatsMetrics metrics;
    private readonly RepeatFilter repeats;
    private readonly Lock gate = new();
    private readonly Dictionary<UInt128, Pending> unfinished = [];
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(MaxWaiting)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public RunWriter(IRunStore store, StorageGuards guards, StatsMetrics metrics, Settings.StatsSettings settings, TimeProvider clock)
    {
        this.store = store;
        this.guards = guards;
        this.metrics = metrics;
        repeats = new RepeatFilter(TimeSpan.FromSeconds(settings.RepeatWindowSeconds), clock);
        metrics.ObserveQueue(() => queue.Reader.Count);
    }

    /// <summary>
    /// Completes when the run is durable (or is a repeat of one that is); throws <see cref="StorageException"/>
    /// when it could not be stored in time. <paramref name="fingerprint"/> tells exact repeats apart.
    /// </summary>
    public Task StoreAsync(Run run, UInt128 fingerprint)
    {
        var pending = new Pending(run, fingerprint);
        return guards.Writes.WriteQueuedAsync(queue.Writer, pending, pending.Done.Task, "a run");
    }

    public override Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        return base.StopAsync(cancellationToken);
    }

    /// <summary>Runs until the queue is closed and drained, so every accepted post gets its answer.</summary>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var acknowledged = Task.CompletedTask;
        while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
        {
            var batch = TakeBatch();
            if (batch.Count == 0)
            {
                continue;
            }
            var started = Stopwatch.GetTimestamp();
            Task durable;
            try
            {
                // Bounded by the store's own timeouts; a post waiting for a hung batch gives up by itself (see StoreAsync).
                durable = await guards.Writes.RunBoundedAsync(token => store.CommitAsync(batch.ConvertAll(pending => pending.Run), token), CancellationToken.None);
            }
            catch (StorageException error)
            {
                Finish(batch, error);
                continue;
            }
            acknowledged = AcknowledgeAsync(batch, durable, started);
        }
        await acknowledged;
    }

    /// <summary>What is waiting, up to a batch, less the repeats: those share the answer of the post they repeat.</summary>
    private List<Pending> TakeBatch()
    {
        var batch = new List<Pending>(Math.Min(queue.Reader.Count, MaxBatch));
        lock (gate)
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending))
            {
                if (repeats.IsRepeat(pending.Fingerprint))
                {
                    metrics.Repeat();
                    pending.Done.TrySetResult();
                }
                else if (unfinished.TryGetValue(pending.Fingerprint, out var leader))
                {
                    metrics.Repeat();
                    leader.Followers.Add(pending);
                }
                else
                {
                    unfinished.Add(pending.Fingerprint, pending);
                    batch.Add(pending);
                }
            }
        }
        return batch;
    }

    private async Task AcknowledgeAsync(List<Pending> batch, Task durable, long started)
    {
        try
        {
            await durable;
        }
        catch (Exception error)
        {
            Finish(batch, guards.Writes.Failed(error));
            return;
        }
        metrics.Committed(batch.Count, Stopwatch.GetElapsedTime(started));
        Finish(batch, null);
    }

    /// <summary>Answers the batch's posts and those that repeat them; a stored post is remembered for the repeat window.</summary>
    private void Finish(List<Pending> batch, Exception? failure)
    {
        lock (gate)
        {
            foreach (var pending in batch)
            {
                unfinished.Remove(pending.Fingerprint);
                if (failure is null)
                {
                    repeats.Remember(pending.Fingerprint);
                }
            }
        }
        // Followers are only added under the gate while their leader is unfinished, so the lists are complete now.
        foreach (var pending in batch)
        {
            pending.Complete(failure);
        }
    }

    private sealed class Pending(Run run, UInt128 fingerprint)
    {
        private List<Pending>? followers;

        public Run Run { get; } = run;

        public UInt128 Fingerprint { get; } = fingerprint;

        /// <summary>Repeats of this post that came while it was being written; most posts have none.</summary>
        public List<Pending> Followers => followers ??= [];

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Complete(Exception? failure)
        {
            foreach (var pending in (Pending[])[this, .. followers ?? []])
            {
                if (failure is null)
                {
                    pending.Done.TrySetResult();
                }
                else
                {
                    pending.Done.TrySetException(failure);
                }
            }
        }
    }
}
