using System.Threading.Channels;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>
/// Group commit: posts that arrive while a batch is being written wait and go together into the next
/// transaction, so one disk sync acknowledges many runs. A post's task completes only after its batch has
/// committed; when the store fails, every post of that batch fails and none is acknowledged.
/// </summary>
public sealed partial class RunWriter : BackgroundService
{
    public const int MaxBatch = 512;
    private const int MaxWaiting = 10_000;

    private readonly IRunStore store;
    private readonly ILogger<RunWriter> logger;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(MaxWaiting)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    public RunWriter(IRunStore store, ILogger<RunWriter> logger)
    {
        this.store = store;
        this.logger = logger;
    }

    /// <summary>Completes when the run is durable; throws <see cref="StorageException"/> when it could not be stored.</summary>
    public Task StoreAsync(Run run)
    {
        var pending = new Pending(run);
        if (!queue.Writer.TryWrite(pending))
        {
            throw new StorageException($"More than {MaxWaiting} runs are waiting to be written; the storage is too slow or stopping.");
        }
        return pending.Done.Task;
    }

    public override Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        return base.StopAsync(cancellationToken);
    }

    /// <summary>Runs until the queue is closed and drained, so every accepted post gets its answer.</summary>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new List<Pending>(MaxBatch);
        var runs = new List<Run>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
                runs.Add(pending.Run);
            }
            try
            {
                await store.AddAsync(runs, CancellationToken.None);
                batch.ForEach(pending => pending.Done.TrySetResult());
            }
#pragma warning disable CA1031 // Whatever the store throws, the batch's posts must get an answer and the loop must go on.
            catch (Exception error)
#pragma warning restore CA1031
            {
                LogBatchFailed(logger, batch.Count, error);
                var failure = error as StorageException ?? new StorageException(error.Message, error);
                batch.ForEach(pending => pending.Done.TrySetException(failure));
            }
            batch.Clear();
            runs.Clear();
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not store a batch of {Count} runs; their posts are answered 503")]
    private static partial void LogBatchFailed(ILogger logger, int count, Exception error);

    private sealed class Pending(Run run)
    {
        public Run Run { get; } = run;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
