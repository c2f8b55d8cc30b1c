using System.Collections.Concurrent;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Api;

/// <summary>
/// The files of verified replays kept in memory for downloads, up to <see cref="ReplaySettings.FileCacheMegabytes"/>:
/// the leaderboard's few runs are the ones players fetch. A verified replay's file never changes. When the cache
/// is full it starts afresh, which costs a few reads and keeps the bookkeeping free.
/// </summary>
public sealed class ReplayFileCache(StatsSettings settings)
{
    private readonly long maxBytes = (long)settings.Replays.FileCacheMegabytes << 20;
    private volatile ConcurrentDictionary<long, byte[]> files = new();
    private long bytes;

    public bool TryGet(long id, out byte[] file) => files.TryGetValue(id, out file!);

    public void Add(long id, byte[] file)
    {
        if (file.Length > maxBytes)
        {
            return;
        }
        if (Interlocked.Add(ref bytes, file.Length) > maxBytes)
        {
            files = new ConcurrentDictionary<long, byte[]>();
            Interlocked.Exchange(ref bytes, file.Length);
        }
        files[id] = file;
    }
}
