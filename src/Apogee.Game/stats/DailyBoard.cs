using System.Globalization;
using System.Text.Json;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// A day's board as the statistics service answers it (GET /api/daily/{date}): the best verified daily runs, each
/// device once, how many flew the day, and the player's own place. Fetched for the title screen off the frame loop;
/// the day's leader's replay is then fetched too, so that the day's runs can be raced by it. What was fetched is kept
/// for a minute for the whole program (the title screen comes back often).
/// </summary>
public sealed class DailyBoard
{
    private static readonly TimeSpan Fresh = TimeSpan.FromMinutes(1);
    private static readonly AppStatic<Dictionary<DateOnly, DailyBoard>> boards = new();

    private readonly Task<Answer> answer;
    private readonly DateTimeOffset asked;
    private Task<Replay?>? leaderRun;

    private DailyBoard(DateOnly date, Task<Answer> answer, DateTimeOffset asked)
    {
        Date = date;
        this.answer = answer;
        this.asked = asked;
    }

    public DateOnly Date { get; }

    /// <summary>True once the service has answered (or could not be asked).</summary>
    public bool Ready => answer.IsCompleted;

    /// <summary>Why there is no board (no service, no answer, an answer that cannot be read); null when there is one.</summary>
    public string? Problem => Ready ? answer.Result.Problem : null;

    /// <summary>The best runs of the day, best first; empty until <see cref="Ready"/>.</summary>
    public IReadOnlyList<LeaderboardRun> Entries => Ready ? answer.Result.Entries : [];

    /// <summary>The player's own best verified run of the day and its place, if the board has one.</summary>
    public LeaderboardRun? You => Ready ? answer.Result.You : null;

    /// <summary>How many devices have a verified run on the day's board.</summary>
    public int Players => Ready ? answer.Result.Players : 0;

    /// <summary>
    /// The board of a day, asked for now unless it was within the last minute; null without a service. The leader's
    /// replay is fetched as well when <paramref name="fetchLeader"/> says so and someone else leads.
    /// </summary>
    public static DailyBoard? Fetch(DateOnly date, int limit, bool fetchLeader)
    {
        var client = StatisticsClient.Current;
        if (client.Problem is not null)
        {
            return null;
        }

        var kept = boards.Value ??= [];
        var now = DateTimeOffset.UtcNow;
        if (!kept.TryGetValue(date, out var board) || (board.Ready && now - board.asked > Fresh))
        {
            var own = DeviceTag.Of(Platform.DeviceId);
            var request = client.Get(string.Create(CultureInfo.InvariantCulture, $"/api/daily/{DailyClimb.Text(date)}?limit={limit}&device={own}"));
            board = new DailyBoard(date, request.ContinueWith(t => Read(t.Result), TaskScheduler.Default), now);
            kept[date] = board;
        }

        if (fetchLeader && board.leaderRun is null)
        {
            var own = DeviceTag.Of(Platform.DeviceId);
            board.leaderRun = board.answer.ContinueWith(t => t.Result.Entries is [var top, ..] && top.Device != own ? Download(client, top.Replay) : Task.FromResult<Replay?>(null), TaskScheduler.Default).Unwrap();
        }

        return board;
    }

    /// <summary>The board of a day fetched earlier, if any.</summary>
    public static DailyBoard? Known(DateOnly date) => boards.Value?.GetValueOrDefault(date);

    /// <summary>The day's leader's run and its marker's name, once its replay has been fetched.</summary>
    public static (Replay Replay, string Who)? LeaderReplay(DateOnly date) =>
        Known(date) is { leaderRun: { IsCompletedSuccessfully: true, Result: { } replay } } board
            ? (replay, $"#1 {board.Entries[0].Device}")
            : null;

    /// <summary>Fetches and reads a verified run's replay; null (with a log line) when that fails.</summary>
    internal static async Task<Replay?> Download(StatisticsClient client, long id)
    {
        var reply = await client.Download(string.Create(CultureInfo.InvariantCulture, $"/api/replays/{id}/file"), ListedRun.MaxReplayBytes).ConfigureAwait(false);
        if (reply.Error is not null)
        {
            return null;
        }

        try
        {
            return ReplayFile.Read(reply.Bytes);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    private static Answer Read(StatsReply reply)
    {
        if (reply.Error is { } error)
        {
            return new Answer(error, [], null, 0);
        }

        try
        {
            using var doc = JsonDocument.Parse(reply.Body);
            var root = doc.RootElement;
            var entries = root.GetProperty("entries").EnumerateArray().Select(LeaderboardReply.Entry).ToList();
            var you = root.TryGetProperty("you", out var own) && own.ValueKind == JsonValueKind.Object ? LeaderboardReply.Entry(own) : null;
            return new Answer(null, entries, you, root.GetProperty("players").GetInt32());
        }
        catch (Exception e) when (LeaderboardReply.IsUnreadable(e))
        {
            return new Answer($"statistics: {reply.Request} gave an answer that cannot be used: {e.Message}", [], null, 0);
        }
    }

    private sealed record Answer(string? Problem, IReadOnlyList<LeaderboardRun> Entries, LeaderboardRun? You, int Players);
}
