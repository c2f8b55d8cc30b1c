using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Apogee.Stats.Api;

/// <summary>The answer to a rank request: the place and the top percentage.</summary>
public sealed record RankReply(int Absolute, double Relative);

public sealed record StoredReply(bool Stored);

public sealed record ErrorReply(string Error);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RankReply))]
[JsonSerializable(typeof(StoredReply))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class StatsJsonContext : JsonSerializerContext;

public static class StatsJson
{
    /// <summary>Replies go out as application/json, never into a page, so quotes in reasons need no escaping.</summary>
    public static StatsJsonContext Context { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
