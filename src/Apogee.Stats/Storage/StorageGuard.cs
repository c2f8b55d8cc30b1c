using System.Data.Common;
using System.Threading.Channels;

namespace Apogee.Stats.Storage;

/// <summary>
/// Bounds every call of one kind (rank reads, or writes) to the storage in time. Once a call fails, the calls that
/// follow are refused at once until <see cref="RetryDelay"/> has passed; then one call tries the storage again, so a
/// dead database costs each request nothing and a player's rank request fails fast. An outage is logged when it
/// begins and when it ends, with the number of requests it refused in between, never once per request.
/// </summary>
public sealed partial class StorageGuard
{
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    private readonly string kind;
    private readonly TimeSpan timeout;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private long openUntil;
    private int probing;
    private long outageStarted;
    private long refused;
    private string lastReason = "";

    public StorageGuard(string kind, TimeSpan timeout, TimeProvider clock, ILogger logger)
    {
        this.kind = kind;
        this.timeout = timeout;
        this.clock = clock;
        this.logger = logger;
    }

    public TimeSpan Timeout => timeout;

    /// <summary>Whether calls are being refused now; <paramref name="retryAfter"/> says for how long still.</summary>
    public bool IsOpen(out TimeSpan retryAfter)
    {
        var until = Volatile.Read(ref openUntil);
        retryAfter = until == 0 ? TimeSpan.Zero : clock.GetElapsedTime(clock.GetTimestamp(), until);
        return until != 0 && retryAfter > TimeSpan.Zero;
    }

    /// <summary>An exception for a request refused while the storage is out, counted as refused.</summary>
    public StorageException Refusal(TimeSpan retryAfter)
    {
        Interlocked.Increment(ref refused);
        return new StorageException($"Storage {kind} failed moments ago ({Volatile.Read(ref lastReason)}); the next try is in {retryAfter.TotalSeconds:0.#} s.", null, Max(retryAfter, TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// Runs the call with a deadline. Throws <see cref="StorageException"/> (with a retry time) when the storage
    /// fails, is too slow, or failed moments ago; lets the caller's own cancellation through as it is.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> call, CancellationToken cancellationToken)
    {
        if (!MayTry(out var wait))
        {
            throw Refusal(wait);
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        try
        {
            var result = await call(deadline.Token).WaitAsync(timeout, cancellationToken);
            Succeeded();
            return result;
        }
        catch (Exception error) when (!cancellationToken.IsCancellationRequested && IsStorageFailure(error))
        {
            throw Failed(error);
        }
        finally
        {
            Volatile.Write(ref probing, 0);
        }
    }

    /// <summary>
    /// As <see cref="RunAsync{T}"/>, for calls the driver already bounds by the storage timeout (command and connect
    /// timeouts, SQLite's busy timeout): no timer of its own, which on the hot path of rank reads would cost every
    /// request a turn on the process's timer lock.
    /// </summary>
    public ValueTask<T> RunBoundedAsync<T>(Func<CancellationToken, Task<T>> call, CancellationToken cancellationToken) =>
        RunBoundedAsync(token => new ValueTask<T>(call(token)), cancellationToken);

    /// <inheritdoc cref="RunBoundedAsync{T}(Func{CancellationToken, Task{T}}, CancellationToken)"/>
    public async ValueTask<T> RunBoundedAsync<T>(Func<CancellationToken, ValueTask<T>> call, CancellationToken cancellationToken)
    {
        if (!MayTry(out var wait))
        {
            throw Refusal(wait);
        }
        try
        {
            var result = await call(cancellationToken);
            Succeeded();
            return result;
        }
        catch (Exception error) when (!cancellationToken.IsCancellationRequested && IsStorageFailure(error))
        {
            throw Failed(error);
        }
        finally
        {
            if (Volatile.Read(ref probing) != 0)
            {
                Volatile.Write(ref probing, 0);
            }
        }
    }

    public async Task RunAsync(Func<CancellationToken, Task> call, CancellationToken cancellationToken) =>
        await RunAsync<bool>(async token =>
        {
            await call(token);
            return true;
        }, cancellationToken);

    private static bool IsStorageFailure(Exception error) =>
        error is StorageException or DbException or TimeoutException or OperationCanceledException or IOException or InvalidOperationException;

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private bool MayTry(out TimeSpan wait)
    {
        if (!IsOpen(out wait))
        {
            // Past the retry time only one call at a time tries the storage; the others are still refused.
            if (Volatile.Read(ref openUntil) == 0 || Interlocked.CompareExchange(ref probing, 1, 0) == 0)
            {
                return true;
            }
            wait = TimeSpan.FromSeconds(1);
        }
        return false;
    }

    private void Succeeded()
    {
        if (Volatile.Read(ref openUntil) == 0)
        {
            return;
        }
        lock (gate)
        {
            if (openUntil == 0)
            {
                return;
            }
            LogOutageEnded(logger, kind, clock.GetElapsedTime(outageStarted).TotalSeconds, Interlocked.Exchange(ref refused, 0));
            Volatile.Write(ref openUntil, 0);
        }
    }

    /// <summary>
    /// Hands <paramref name="item"/> to a writer's queue and waits until <paramref name="written"/> completes: refused
    /// at once while the guard is open or the queue is full. The batch ahead may hang until its own deadline, so this
    /// waits for that and a moment more; past it the guard opens, and later writes are refused at once until a batch
    /// goes through.
    /// </summary>
    public async Task WriteQueuedAsync<TItem>(ChannelWriter<TItem> queue, TItem item, Task written, string what)
    {
        if (IsOpen(out var retryAfter))
        {
            throw Refusal(retryAfter);
        }
        if (!queue.TryWrite(item))
        {
            throw Refusal(RetryDelay);
        }
        try
        {
            await written.WaitAsync(timeout + TimeSpan.FromSeconds(1));
        }
        catch (TimeoutException)
        {
            throw Failed(new TimeoutException($"{what} was not written within {timeout.TotalSeconds:0.#} s"));
        }
    }

    /// <summary>Records a failure seen outside the guard (a post that waited too long for its batch); opens the guard.</summary>
    public StorageException Failed(Exception error)
    {
        var reason = error is TimeoutException or OperationCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : error.Message;
        lock (gate)
        {
            Interlocked.Increment(ref refused);
            var now = clock.GetTimestamp();
            if (openUntil == 0)
            {
                outageStarted = now;
                LogOutageBegan(logger, kind, reason);
            }
            lastReason = reason;
            Volatile.Write(ref openUntil, now + (long)(RetryDelay.TotalSeconds * clock.TimestampFrequency));
        }
        return new StorageException($"Storage {kind} failed ({reason}).", error, RetryDelay);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Storage {Kind} are failing: {Reason}; requests that need them are answered 503 until they work again")]
    private static partial void LogOutageBegan(ILogger logger, string kind, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Storage {Kind} work again after {Seconds:0.0} s; {Refused} requests were answered 503 meanwhile")]
    private static partial void LogOutageEnded(ILogger logger, string kind, double seconds, long refused);
}
