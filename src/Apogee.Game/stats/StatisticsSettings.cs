using System.Text.Json;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>One setting's value and where it came from.</summary>
public readonly record struct SettingValue(string Value, string Source)
{
    /// <summary>Names the source only: the value may be the key, which is never shown.</summary>
    public override string ToString() => $"the value from {Source}";
}

/// <summary>
/// Where the statistics service is and how to reach it: its base address, the shared key and an optional
/// extra trusted certificate. Read once per application from, in rising priority, "stats.json" in the data
/// folder ("url", "key", "trust"), the environment (APOGEE_STATS_URL, APOGEE_STATS_KEY, APOGEE_STATS_TRUST)
/// and the values the host sets from its command line. There are no built-in values.
/// </summary>
public sealed class StatisticsSettings
{
    public const string FileName = "stats.json";
    public const string UrlVariable = "APOGEE_STATS_URL";
    public const string KeyVariable = "APOGEE_STATS_KEY";
    public const string TrustVariable = "APOGEE_STATS_TRUST";

    private static readonly AppStatic<StatisticsSettings> current = new();
    private static readonly AppStatic<HostValues> hostValues = new();

    private StatisticsSettings(SettingValue? url, SettingValue? key, SettingValue? trust, string file)
    {
        Url = url;
        Key = key;
        Trust = trust;
        File = file;
    }

    /// <summary>The service's base address as set, not yet checked.</summary>
    public SettingValue? Url { get; }

    /// <summary>The key shared with the service. Never log or show its value.</summary>
    public SettingValue? Key { get; }

    /// <summary>A certificate file (PEM or DER) trusted in addition to the system's roots.</summary>
    public SettingValue? Trust { get; }

    /// <summary>The settings file these values were read from (whether or not it exists).</summary>
    public string File { get; }

    /// <summary>The settings of the running application, read on first use.</summary>
    public static StatisticsSettings Current
    {
        get
        {
            if (current.Value is { } read)
            {
                return read;
            }

            var app = Application.Current;
            // A replay has no data folder and never talks to the service.
            read = app.DataDirectory is { } data
                ? Read(data, Environment.GetEnvironmentVariable, hostValues.Value, app.Log.Write)
                : new StatisticsSettings(null, null, null, "");
            current.Value = read;
            return read;
        }
    }

    /// <summary>How to set a value, for the messages that say one is missing or wrong.</summary>
    public static string HowToSet(string field, string variable, string option) =>
        $"set \"{field}\" in {FileName} in the data folder, the {variable} environment variable or the {option} option";

    /// <summary>
    /// Values given to the host (its command-line options); they win over the file and the environment.
    /// Call before the first scene; null leaves a value to the lower layers.
    /// </summary>
    public static void SetHostValues(string? url, string? key, string? trust)
    {
        hostValues.Value = new HostValues(url, key, trust);
        current.Value = null;
        StatisticsClient.Forget();
    }

    /// <summary>Reads the layers; every problem with the file is one log line and leaves that value unset.</summary>
    internal static StatisticsSettings Read(string dataDirectory, Func<string, string?> environment, HostValues? host, Action<string> log)
    {
        var file = Path.Combine(dataDirectory, FileName);
        var (url, key, trust) = ReadFile(file, dataDirectory, log);
        url = Pick(host?.Url, "the --stats-url option") ?? Pick(environment(UrlVariable), UrlVariable) ?? url;
        key = Pick(host?.Key, "the --stats-key option") ?? Pick(environment(KeyVariable), KeyVariable) ?? key;
        trust = PickPath(host?.Trust, "the --stats-trust option") ?? PickPath(environment(TrustVariable), TrustVariable) ?? trust;
        return new StatisticsSettings(url, key, trust, file);
    }

    private static SettingValue? Pick(string? value, string source) =>
        string.IsNullOrWhiteSpace(value) ? null : new SettingValue(value.Trim(), source);

    private static SettingValue? PickPath(string? value, string source, string? baseDirectory = null) =>
        Pick(value, source) is { } v ? v with { Value = FullPath(v.Value, baseDirectory) } : null;

    // A path that cannot even be resolved is kept as written: the client reports it when it looks for the file.
    private static string FullPath(string path, string? baseDirectory)
    {
        try
        {
            return baseDirectory is null ? Path.GetFullPath(path) : Path.GetFullPath(path, baseDirectory);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    private static (SettingValue? Url, SettingValue? Key, SettingValue? Trust) ReadFile(string file, string dataDirectory, Action<string> log)
    {
        if (!System.IO.File.Exists(file))
        {
            return default;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log($"statistics: {file} could not be read ({e.Message}); its settings are ignored. It should hold an object such as {{ \"url\": \"https://host:8081\", \"key\": \"...\" }}.");
            return default;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log($"statistics: {file} does not hold an object; its settings are ignored. It should look like {{ \"url\": \"https://host:8081\", \"key\": \"...\" }}.");
                return default;
            }

            SettingValue? url = null, key = null, trust = null;
            var source = FileName;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name is not ("url" or "key" or "trust"))
                {
                    log($"statistics: {file} has an unknown setting '{p.Name}' (expected url, key or trust); it is ignored.");
                    continue;
                }

                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    log($"statistics: \"{p.Name}\" in {file} must be a string; it is ignored.");
                    continue;
                }

                var text = p.Value.GetString();
                switch (p.Name)
                {
                    case "url":
                        url = Pick(text, source);
                        break;
                    case "key":
                        key = Pick(text, source);
                        break;
                    default:
                        // A relative certificate path in the file is taken from the data folder.
                        trust = PickPath(text, source, dataDirectory);
                        break;
                }
            }

            return (url, key, trust);
        }
    }

    /// <summary>The host's values; a plain class, so that nothing prints the key by accident.</summary>
    internal sealed class HostValues(string? url, string? key, string? trust)
    {
        public string? Url { get; } = url;

        public string? Key { get; } = key;

        public string? Trust { get; } = trust;
    }
}
