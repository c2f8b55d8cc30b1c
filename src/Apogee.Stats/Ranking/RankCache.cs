using System.Collections.Concurrent;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Ranking;

/// <summary>
/// Rank answers reused until this service stores a run (the writer drops them all after each commit, before it
/// acknowledges the posts, so a player always sees their own run counted) or until they are older than the
/// cache time, which bounds how late runs stored by another instance or an operator command show.
/// </summary>
public sealed class RankCache(StatsSettings settings, TimeProvider clock)
{
    private const int MaxEntries = 1 << 16;

    private readonly long maxAge = (long)(settings.RankCacheSeconds * clock.TimestampFrequency);
    private volatile ConcurrentDictionary<int, Entry> entries = new();
    private int added;

    public bool TryGet(int score, out Standing standing)
    {
        if (maxAge > 0 && entries.TryGetValue(score, out var entry) && clock.GetTimestamp() - entry.At < maxAge)
        {
            standing = entry.Standing;
            return true;
        }
        standing = default;
        return false;
    }

    /// <summary>Keeps an answer read at <paramref name="readAt"/> unless a commit has dropped the cache since.</summary>
    public void Add(int score, Standing standing, long readAt, object generation)
    {
        var current = entries;
        if (maxAge <= 0 || !ReferenceEquals(current, generation))
        {
            return;
        }
        // Counted by hand: the dictionary's own Count takes every one of its locks.
        if (Interlocked.Increment(ref added) >= MaxEntries)
        {
            Invalidate();
            return;
        }
        current[score] = new Entry(standing, readAt);
    }

    /// <summary>What to hand back to <see cref="Add"/>: an answer read before a later commit is never kept.</summary>
    public object Generation => entries;

    public void Invalidate()
    {
        entries = new ConcurrentDictionary<int, Entry>();
        Volatile.Write(ref added, 0);
    }

    private readonly record struct Entry(Standing Standing, long At);
}
