using System.Collections.Concurrent;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>
/// The threads that re-simulate replays: a fixed number, each taking one replay at a time, at a low scheduling
/// priority so that the players' requests come first. They are threads of their own, not the thread pool's, which
/// serves the requests: a core spent re-simulating never holds up an answer to a player.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    private readonly BlockingCollection<ClaimedReplay> work;
    private readonly Thread[] threads;
    private readonly ReplayJudge judge;
    private readonly Action<Judgement> done;
    private readonly CancellationTokenSource stopping = new();
    private readonly int nice;
    private int inFlight;

    /// <param name="done">Called on a worker thread with each judgement, in the order they finish.</param>
    public VerificationPool(int workers, int nice, ReplayJudge judge, Action<Judgement> done)
    {
        this.nice = nice;
        this.judge = judge;
        this.done = done;
        Capacity = 2 * workers;
        work = new BlockingCollection<ClaimedReplay>(new ConcurrentQueue<ClaimedReplay>(), Math.Max(1, Capacity));
        threads = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            // A thread starts with the name of the one that made it (a request thread's) unless it is given one.
            var name = $"replay verifier {i + 1}";
            threads[i] = new Thread(() => Work(name)) { IsBackground = true, Name = "new verifier" };
            threads[i].Start();
        }
    }

    public int Workers => threads.Length;

    /// <summary>Replays the pool holds at most: one being re-simulated by each worker, and as many waiting for the next.</summary>
    public int Capacity { get; }

    /// <summary>Replays the pool can take now.</summary>
    public int FreeSlots => Math.Max(0, Capacity - Volatile.Read(ref inFlight));

    /// <summary>Workers re-simulating a replay now.</summary>
    public int Busy => Math.Min(threads.Length, Volatile.Read(ref inFlight));

    /// <summary>Raised on a worker thread each time a worker becomes free.</summary>
    public event Action? Freed;

    /// <summary>Hands a claimed replay to the workers (the caller gives no more than <see cref="FreeSlots"/>).</summary>
    public void Add(ClaimedReplay replay)
    {
        Interlocked.Increment(ref inFlight);
        work.Add(replay);
    }

    /// <summary>Cancels the replays being re-simulated (they are given back to the queue) and waits for the workers.</summary>
    public void Stop(TimeSpan wait)
    {
        work.CompleteAdding();
        stopping.Cancel();
        foreach (var thread in threads)
        {
            thread.Join(wait);
        }
    }

    public void Dispose()
    {
        work.Dispose();
        stopping.Dispose();
    }

    private void Work(string name)
    {
        // Named once it runs at its priority: a thread that carries the name never runs at the requests' priority.
        LowPriority.ApplyToCurrentThread(nice);
        Thread.CurrentThread.Name = name;
        foreach (var replay in work.GetConsumingEnumerable())
        {
            Judgement judgement;
            try
            {
                judgement = stopping.IsCancellationRequested
                    ? new Judgement(replay.Id, ReplayStatus.Queued, "the service stopped before this replay was verified")
                    : judge.Judge(replay, stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                judgement = new Judgement(replay.Id, ReplayStatus.Queued, "the service stopped before this replay was verified");
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                // Whatever a hostile file does to the reader, it ends as its own verdict, never as the worker's end.
                judgement = new Judgement(replay.Id, ReplayStatus.Invalid, $"the replay cannot be read ({error.GetType().Name}: {error.Message})");
            }
            try
            {
                done(judgement);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
                Freed?.Invoke();
            }
        }
    }
}
