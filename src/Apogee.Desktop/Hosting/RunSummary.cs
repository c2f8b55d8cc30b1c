using System.Text.Json;

namespace Apogee.Desktop.Hosting;

/// <summary>The one line of JSON printed at exit with --summary.</summary>
internal static class RunSummary
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public static string ToJson(IReadOnlyDictionary<string, object?> facts) => JsonSerializer.Serialize(facts, Options);
}
