using System.Globalization;
using System.Text.Json;

namespace Apogee.Game;

/// <summary>One verified run of the service's leaderboard.</summary>
public sealed record LeaderboardRun(int Rank, int Score, string Model, DateTimeOffset Date, string Device, long Replay);

/// <summary>Reads the service's leaderboard answer: {"entries": [{"rank", "score", "model", "date", "device", "replay"}, ...]}.</summary>
public static class LeaderboardReply
{
    /// <summary>The runs of a reply body; false, with the reason, when the body is not a usable answer.</summary>
    public static bool TryRead(string body, out IReadOnlyList<LeaderboardRun> runs, out string problem)
    {
        runs = [];
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            {
                problem = "the reply has no list of \"entries\"";
                return false;
            }

            var list = new List<LeaderboardRun>();
            foreach (var entry in entries.EnumerateArray())
            {
                list.Add(Entry(entry));
            }

            runs = list;
            return true;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            problem = $"the reply cannot be read ({e.Message})";
            return false;
        }
    }

    /// <summary>One run of a board as the service writes it.</summary>
    internal static LeaderboardRun Entry(JsonElement entry) => new(
        entry.GetProperty("rank").GetInt32(),
        entry.GetProperty("score").GetInt32(),
        entry.GetProperty("model").GetString() ?? "",
        DateTimeOffset.Parse(entry.GetProperty("date").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
        entry.GetProperty("device").GetString() ?? "",
        entry.GetProperty("replay").GetInt64());

    /// <summary>What reading a reply that is not the answer expected throws.</summary>
    internal static bool IsUnreadable(Exception e) => e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException;
}
