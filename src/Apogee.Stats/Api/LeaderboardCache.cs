using System.Collections.Concurrent;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Verification;

namespace Apogee.Stats.Api;

/// <summary>
/// Leaderboard answers kept for a moment (<see cref="ReplaySettings.LeaderboardCacheSeconds"/>): every title screen
/// asks for the same few, and a new verified run may wait that long to show. A run verified here clears them.
/// </summary>
public sealed class LeaderboardCache
{
    private readonly IReplayStore store;
    private readonly StorageGuards guards;
    private readonly TimeProvider clock;
    private readonly TimeSpan maxAge;
    private readonly ConcurrentDictionary<BoardQuery, (LeaderboardReply Reply, long At)> answers = new();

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

    public async Task<LeaderboardReply> GetAsync(BoardQuery query, CancellationToken cancellationToken)
    {
        if (answers.TryGetValue(query, out var kept) && clock.GetElapsedTime(kept.At) < maxAge)
        {
            return kept.Reply;
        }
        var at = clock.GetTimestamp();
        var entries = await guards.Reads.RunBoundedAsync(token => store.GetLeaderboardAsync(query, token), cancellationToken);
        var reply = new LeaderboardReply(query.Model, query.FlownBy, Rank(entries));
        answers[query] = (reply, at);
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
            rows.Add(new LeaderboardRow(rank, entry.Score, entry.Model, entry.ReceivedAt.UtcDateTime, DeviceTag.Of(entry.DeviceId), entry.ReplayId, entry.FlownBy));
        }
        return rows;
    }
}
