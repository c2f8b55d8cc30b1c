using System.Collections.Concurrent;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Ranking;

/// <summary>
/// Rank answers kept with the version of the rank tree they were read at. Every transaction that changes the tree
/// (a batch of runs, a removal, a rebuild, from any instance) bumps the version in the same transaction, so an
/// answer is reused only while it is still exactly true; checking costs one small read instead of the rank read.
/// </summary>
public sealed class RankCache(StatsSettings settings)
{
    private const int MaxEntries = 1 << 16;

    private volatile ConcurrentDictionary<int, Entry> entries = new();
    private int added;

    public bool Enabled => settings.RankCache;

    public bool TryGet(int score, out long version, out Standing standing)
    {
        if (Enabled && entries.TryGetValue(score, out var entry))
        {
            (version, standing) = (entry.Version, entry.Standing);
            return true;
        }
        (version, standing) = (0, default);
        return false;
    }

    public void Add(int score, long version, Standing standing)
    {
        if (!Enabled)
        {
            return;
        }
        // Counted by hand: the dictionary's own Count takes every one of its locks.
        if (Interlocked.Increment(ref added) >= MaxEntries)
        {
            entries = new ConcurrentDictionary<int, Entry>();
            Volatile.Write(ref added, 0);
            return;
        }
        entries[score] = new Entry(standing, version);
    }

    private readonly record struct Entry(Standing Standing, long Version);
}
