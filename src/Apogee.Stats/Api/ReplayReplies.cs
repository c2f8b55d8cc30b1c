using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Apogee.Stats.Api;

/// <summary>The answer to an upload: where its verdict will be.</summary>
public sealed record ReplayAccepted(long Id, string Status, string StatusUrl);

/// <summary>Where a re-simulation first differed: the frame, the value's name, what the file recorded and what came out.</summary>
public sealed record DifferenceReply(int Frame, string Field, string Recorded, string Resimulated);

/// <summary>A replay's state and, once judged, its verdict. Score and model are the re-simulated ones; a verified run says who flew it.</summary>
public sealed record ReplayReply(
    long Id,
    string Status,
    DateTime Received,
    string Device,
    DateTime? Judged,
    string? Message,
    string? Model,
    int? Score,
    int? ClaimedScore,
    int? Frames,
    double? Seconds,
    string? Platform,
    string? GameVersion,
    DifferenceReply? Difference,
    string? File,
    string? FlownBy,
    string? Daily = null,
    bool? DailyListed = null);

/// <summary>One run of a board; <see cref="FlownBy"/> is "player" or "autopilot".</summary>
public sealed record LeaderboardRow(int Rank, int Score, string Model, DateTime Date, string Device, long Replay, string FlownBy);

/// <summary>A board: its model (null for every model), who flew its runs, and the runs, best first.</summary>
public sealed record LeaderboardReply(string? Model, string Flown, IReadOnlyList<LeaderboardRow> Entries);

/// <summary>
/// A day's board: the day, its rocket and seed, when it ends and when its board stops taking runs, how many devices are
/// on it, its best runs (one a device) and, when the device asked, that device's own best and place.
/// </summary>
public sealed record DailyReply(string Date, string Model, int Seed, DateTime EndsAt, DateTime ClosesAt, string Flown, long Players, IReadOnlyList<LeaderboardRow> Entries, LeaderboardRow? You);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ReplayAccepted))]
[JsonSerializable(typeof(ReplayReply))]
[JsonSerializable(typeof(LeaderboardReply))]
[JsonSerializable(typeof(DailyReply))]
public sealed partial class ReplayJsonContext : JsonSerializerContext;

public static class ReplayJson
{
    /// <summary>Replies go out as application/json, never into a page.</summary>
    public static ReplayJsonContext Context { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    });
}
