using System.Collections.Concurrent;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Verification;

namespace Apogee.Stats.Api;

/// <summary>
/// Board answers (the leaderboard's, the daily climbs') kept for a moment (<see cref="ReplaySettings.LeaderboardCacheSeconds"/>):
/// every title screen asks for the same few, and a new verified run may wait that long to show. A run verified here
/// clears them.
/// </summary>
public sealed class LeaderboardCache
{
    /// <summary>Answers kept at most: a few boards are asked for again and again, any day's may be asked for once.</summary>
    private const int MostAnswers = 1024;

    private readonly IReplayStore store;
    private readonly StorageGuards guards;
    private readonly TimeProvider clock;
    private readonly TimeSpan maxAge;
    private readonly ConcurrentDictionary<BoardQuery, (Board Answer, long At)> answers = new();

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

    public async Task<LeaderboardReply> GetAsync(BoardQuery query, CancellationToken cancellationToken) => (await GetBoardAsync(query, cancellationToken)).Reply;

    /// <summary>A board with, for a day's board, how many devices are on it.</summary>
    public async Task<Board> GetBoardAsync(BoardQuery query, CancellationToken cancellationToken)
    {
        if (answers.TryGetValue(query, out var kept) && clock.GetElapsedTime(kept.At) < maxAge)
        {
            return kept.Answer;
        }
        var at = clock.GetTimestamp();
        var entries = await guards.Reads.RunBoundedAsync(token => store.GetLeaderboardAsync(query, token), cancellationToken);
        var devices = query.Day is null ? 0 : await guards.Reads.RunBoundedAsync(token => store.CountDevicesAsync(query, token), cancellationToken);
        var answer = new Board(new LeaderboardReply(query.Model, query.FlownBy, Rank(entries)), devices);
        if (answers.Count >= MostAnswers)
        {
            // Boards of many days asked for once each: the old answers go.
            answers.Clear();
        }
        answers[query] = (answer, at);
        return answer;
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

/// <summary>A board as answered, and how many devices it lists (counted for a day's board only).</summary>
public sealed record Board(LeaderboardReply Reply, long Devices);
