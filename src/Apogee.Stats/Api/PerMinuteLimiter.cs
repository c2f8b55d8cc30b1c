using System.Collections.Concurrent;

namespace Apogee.Stats.Api;

/// <summary>
/// So many permits per key in a window of one minute that starts with the key's first use, for very many keys (a
/// device id, a client address). Keys live in two generations of one minute each, and the older one is dropped as a
/// whole, so nothing ever sweeps them: the framework's partitioned limiter visits every partition ten times a second
/// under one lock, which with a partition per device stalls every post as the devices grow.
/// </summary>
public sealed class PerMinuteLimiter<TKey>(int permits, TimeProvider clock) where TKey : notnull
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly Lock rolling = new();
    private volatile Generation current = new(clock.GetTimestamp());
    private volatile Generation? previous;

    /// <summary>Takes a permit; when none is left, <paramref name="retryAfter"/> says when the key's window ends.</summary>
    public bool TryTake(TKey key, out TimeSpan retryAfter)
    {
        var now = clock.GetTimestamp();
        var generation = Current(now);
        var older = previous;
        var window = generation.Windows.GetOrAdd(key, static (key, state) =>
            state.Older is not null && state.Older.Windows.TryGetValue(key, out var kept) ? kept : new KeyWindow(state.Now), (Older: older, Now: now));
        return window.TryTake(permits, now, clock, out retryAfter);
    }

    private Generation Current(long now)
    {
        var generation = current;
        if (clock.GetElapsedTime(generation.Started, now) < Window)
        {
            return generation;
        }
        lock (rolling)
        {
            if (current == generation)
            {
                previous = generation;
                current = new Generation(now);
            }
            return current;
        }
    }

    private sealed class Generation(long started)
    {
        public long Started { get; } = started;

        public ConcurrentDictionary<TKey, KeyWindow> Windows { get; } = new();
    }

    private sealed class KeyWindow(long started)
    {
        private long started = started;
        private int used;

        public bool TryTake(int permits, long now, TimeProvider clock, out TimeSpan retryAfter)
        {
            lock (this)
            {
                if (clock.GetElapsedTime(started, now) >= Window)
                {
                    (started, used) = (now, 0);
                }
                if (used < permits)
                {
                    used++;
                    retryAfter = TimeSpan.Zero;
                    return true;
                }
                retryAfter = Window - clock.GetElapsedTime(started, now);
                return false;
            }
        }
    }
}
