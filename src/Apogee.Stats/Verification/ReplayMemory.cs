namespace Apogee.Stats.Verification;

/// <summary>
/// The memory that replays being read may hold at once, uploads and workers together. A file's header says what
/// reading it will allocate (<see cref="Apogee.Engine.Replays.ReplayFile.ReadOutline"/>); a reader takes that much
/// before it unpacks anything and gives it back when it is done with the replay, waiting its turn while others hold
/// too much. So however many hostile files arrive at once, what they cost in memory is bounded by this, not by their
/// number; honest replays (a three-minute run takes about a megabyte) hardly ever wait. Turns are taken in order of
/// asking, and one read larger than the whole waits until it can have it all to itself.
/// </summary>
public sealed class ReplayMemory
{
    private readonly object gate = new();
    private readonly LinkedList<Waiter> waiting = new();
    private long inUse;

    public ReplayMemory(long capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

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

    private void Give(long bytes)
    {
        lock (gate)
        {
            inUse -= bytes;
            GrantWaiting();
        }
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
