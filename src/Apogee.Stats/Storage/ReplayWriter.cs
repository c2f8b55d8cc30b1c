using System.Threading.Channels;

namespace Apogee.Stats.Storage;

/// <summary>
/// Group commit for uploads, as <see cref="RunWriter"/> does for runs: replays that arrive while a transaction is
/// being written go together into the next one, and each upload's task completes only once its transaction is on
/// disk. When the store fails, every upload of that transaction fails and none is acknowledged.
/// </summary>
public sealed class ReplayWriter : BackgroundService
{
    private const int MaxBatch = 32;
    private const int MaxBatchBytes = 4 << 20;
    private const int MaxWaiting = 256;

    private readonly IReplayStore store;
    private readonly StorageGuards guards;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(MaxWaiting)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public ReplayWriter(IReplayStore store, StorageGuards guards)
    {
        this.store = store;
        this.guards = guards;
    }

    /// <summary>Raised with the id of each replay newly stored, once it is durable (the local workers look at once).</summary>
    public event Action? Stored;

    /// <summary>Completes when the upload is durable; throws <see cref="StorageException"/> when it could not be stored in time.</summary>
    public async Task<ReplayReceipt> StoreAsync(NewReplay replay)
    {
        var pending = new Pending(replay);
        await guards.Writes.WriteQueuedAsync(queue.Writer, pending, pending.Done.Task, "a replay");
        return await pending.Done.Task;
    }

    public override Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        return base.StopAsync(cancellationToken);
    }

    /// <summary>Runs until the queue is closed and drained, so every accepted upload gets its answer.</summary>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
        {
            var batch = new List<Pending>(MaxBatch);
            var bytes = 0;
            while (batch.Count < MaxBatch && bytes < MaxBatchBytes && queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                bytes += pending.Replay.File.Length;
            }
            await WriteAsync(batch);
        }
    }

    private async Task WriteAsync(List<Pending> batch)
    {
        IReadOnlyList<ReplayReceipt> receipts;
        try
        {
            receipts = await guards.Writes.RunBoundedAsync(token => store.AddAsync([.. batch.Select(pending => pending.Replay)], token), CancellationToken.None);
        }
        catch (StorageException error)
        {
            batch.ForEach(pending => pending.Done.TrySetException(error));
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(receipts[i]);
        }
        if (receipts.Any(receipt => !receipt.StoredBefore))
        {
            Stored?.Invoke();
        }
    }

    private sealed class Pending(NewReplay replay)
    {
        public NewReplay Replay { get; } = replay;

        public TaskCompletionSource<ReplayReceipt> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
