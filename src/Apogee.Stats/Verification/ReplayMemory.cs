namespace Apogee.Stats.Verification;

/// <summary>
/// The memory that replays being read may hold at once, uploads and workers together. A file's header says what
/// reading it will allocate (<see cref="Apogee.Engine.Replays.ReplayFile.ReadOutline"/>); a reader takes that much
/// before it unpacks anything and gives it back when it is done with the replay, waiting its turn while others hold
/// too much. So however many hostile files arrive at once, what they cost in memory is bounded by this, not by their
/// number; honest replays (a three-minute run takes about a megabyte) hardly ever wait. Turns are taken in order of
/// asking, and one read larger than the whole waits until it can have it all to itself.
/// What large reads allocated is garbage once they are done, but the runtime keeps the memory it took for them (300
/// hostile uploads of a few hundred bytes, each read twice at 32 MB, left a service of 120 MB idle at 290 MB for as
/// long as it was watched, with 30 MB of live objects): so once a large read is done and a second has passed with no
/// read in flight, the heap is compacted and what it does not need given back to the system (300 MB less, in a pause
/// of some tens of milliseconds, once per burst; the native blocks of the reads go back as they are freed, see
/// <see cref="Hosting.NativeHeap"/>). Honest replays (a megabyte or two) never call for it.
/// </summary>
public sealed class ReplayMemory : IDisposable
{
    /// <summary>A read of at least this many bytes is a large one.</summary>
    public const long LargeRead = 8 << 20;

    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly LinkedList<Waiter> waiting = new();
    private readonly Timer compaction;
    private long inUse;
    private bool largeDone;

    public ReplayMemory(long capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        compaction = new Timer(_ => CompactIfQuiet());
    }

    /// <summary>How many times the heap was compacted after large reads.</summary>
    public int Compactions { get; private set; }

    public long Capacity { get; }

    /// <summary>Bytes held now.</summary>
    public long InUse
    {
        get
        {
            lock (gate)
            {
                return inUse;
            }
        }
    }

    /// <summary>Waits until <paramref name="bytes"/> may be held; dispose the lease to give them back.</summary>
    public async ValueTask<Lease> TakeAsync(long bytes, CancellationToken cancellationToken)
    {
        var wanted = Math.Clamp(bytes, 0, Capacity);
        Waiter waiter;
        lock (gate)
        {
            if (waiting.Count == 0 && inUse + wanted <= Capacity)
            {
                inUse += wanted;
                return new Lease(this, wanted);
            }

            waiter = new Waiter(wanted);
            waiter.Node = waiting.AddLast(waiter);
        }

        using (cancellationToken.Register(() => Abandon(waiter)))
        {
            await waiter.Granted.Task.ConfigureAwait(false);
        }

        return new Lease(this, wanted);
    }

    /// <summary>The same for a thread of its own (a worker), which may block.</summary>
    public Lease Take(long bytes, CancellationToken cancellationToken) => TakeAsync(bytes, cancellationToken).AsTask().GetAwaiter().GetResult();

    private void Abandon(Waiter waiter)
    {
        lock (gate)
        {
            if (waiter.Node?.List is null)
            {
                return;
            }

            waiting.Remove(waiter.Node);
            GrantWaiting();
        }

        waiter.Granted.TrySetCanceled();
    }

    public void Dispose() => compaction.Dispose();

    private void Give(long bytes)
    {
        lock (gate)
        {
            inUse -= bytes;
            largeDone |= bytes >= LargeRead;
            GrantWaiting();
            if (largeDone && inUse == 0)
            {
                // Again and again while reads come and go: the heap is compacted once they have stopped.
                compaction.Change(Quiet, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void CompactIfQuiet()
    {
        lock (gate)
        {
            if (!largeDone || inUse > 0)
            {
                return;
            }

            largeDone = false;
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Compactions++;
    }

    /// <summary>Grants the waiters at the head of the line while what they want fits (called under the lock).</summary>
    private void GrantWaiting()
    {
        while (waiting.First is { Value: var next } && inUse + next.Bytes <= Capacity)
        {
            waiting.RemoveFirst();
            inUse += next.Bytes;
            next.Granted.TrySetResult();
        }
    }

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;

        public LinkedListNode<Waiter>? Node { get; set; }

        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Memory held for one replay; disposing gives it back.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly ReplayMemory owner;
        private long bytes;

        internal Lease(ReplayMemory owner, long bytes)
        {
            this.owner = owner;
            this.bytes = bytes;
        }

        public void Dispose()
        {
            var given = Interlocked.Exchange(ref bytes, 0);
            if (given > 0)
            {
                owner.Give(given);
            }
        }
    }
}
