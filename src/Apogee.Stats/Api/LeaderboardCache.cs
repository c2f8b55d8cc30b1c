using System.Collections.Concurrent;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Verification;

namespace Apogee.Stats.Api;

/// <summary>
/// Board answers (the leaderboard's, the daily boards') kept for a moment (<see cref="ReplaySettings.LeaderboardCacheSeconds"/>):
/// every title screen asks for the same few, and a new verified run may wait that long to show. A run verified here
/// clears them.
/// </summary>
public sealed class LeaderboardCache
{
    /// <summary>Answers kept at most: a few a day are asked for again and again, any day may be asked for once.</summary>
    private const int MostAnswers = 1024;

    private readonly IReplayStore store;
    private readonly StorageGuards guards;
    private readonly TimeProvider clock;
    private readonly TimeSpan maxAge;
    private readonly ConcurrentDictionary<(string? Model, int Limit, int Day), (object Reply, long At)> answers = new();

    public LeaderboardCache(IReplayStore store, StorageGuards guards, StatsSettings settings, TimeProvider clock, VerificationService verification)
    {
        this.store = store;
        this.guards = guards;
        this.clock = clock;
        maxAge = TimeSpan.FromSeconds(settings.Replays.LeaderboardCacheSeconds);
        verification.Judged += judged =>
        {
            if (judged.Any(judgement => judgement.Status == ReplayStatus.Verified))
            {
                answers.Clear();
            }
        };
    }

    public Task<LeaderboardReply> GetAsync(string? model, int limit, CancellationToken cancellationToken) =>
        CachedAsync((model, limit, 0), async token => new LeaderboardReply(model, Rank(await store.GetLeaderboardAsync(model, limit, token))), cancellationToken);

    /// <summary>A day's board (yyyymmdd) as <see cref="IReplayStore.GetDailyBoardAsync"/> reads it, its places counted.</summary>
    public Task<(IReadOnlyList<LeaderboardRow> Rows, long Players)> GetDailyAsync(int day, int limit, CancellationToken cancellationToken) =>
        CachedAsync<(IReadOnlyList<LeaderboardRow>, long)>((null, limit, day), async token =>
        {
            var board = await store.GetDailyBoardAsync(day, limit, token);
            return (Rank(board.Entries), board.Players);
        }, cancellationToken);

    private async Task<T> CachedAsync<T>((string?, int, int) key, Func<CancellationToken, Task<T>> read, CancellationToken cancellationToken)
        where T : notnull
    {
        if (answers.TryGetValue(key, out var kept) && clock.GetElapsedTime(kept.At) < maxAge)
        {
            return (T)kept.Reply;
        }
        var at = clock.GetTimestamp();
        var reply = await guards.Reads.RunBoundedAsync(read, cancellationToken);
        if (answers.Count >= MostAnswers)
        {
            // Boards of many days asked for once each: the old answers go.
            answers.Clear();
        }
        answers[key] = (reply, at);
        return reply;
    }

    /// <summary>Places as players count them: tied scores share a place, and the next place skips the ties.</summary>
    public static IReadOnlyList<LeaderboardRow> Rank(IReadOnlyList<LeaderboardEntry> best)
    {
        var rows = new List<LeaderboardRow>(best.Count);
        for (var i = 0; i < best.Count; i++)
        {
            var entry = best[i];
            var rank = i > 0 && best[i - 1].Score == entry.Score ? rows[i - 1].Rank : i + 1;
            rows.Add(new LeaderboardRow(rank, entry.Score, entry.Model, entry.ReceivedAt.UtcDateTime, DeviceTag.Of(entry.DeviceId), entry.ReplayId));
        }
        return rows;
    }
}
