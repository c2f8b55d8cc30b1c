namespace Apogee.Stats.Settings;

/// <summary>
/// The service's settings, bound from the "Stats" section of the configuration (appsettings.json, environment
/// variables such as Stats__ApiKeyFile, command line such as --Stats:DataDirectory=...) and checked at start by
/// <see cref="StatsSettingsValidator"/>.
/// </summary>
public sealed class StatsSettings
{
    public const string Section = "Stats";
    public const string DefaultUrls = "https://*:8081";
    public const string DefaultManagementUrls = "https://127.0.0.1:8082";

    /// <summary>Key file, generated certificate, SQLite database; made readable by the service's user only.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    public string Storage { get; set; } = "sqlite";

    public string? ConnectionString { get; set; }

    /// <summary>The key shared with the game. Prefer <see cref="ApiKeyFile"/> or the environment: a command line is readable by every local user.</summary>
    public string? ApiKey { get; set; }

    /// <summary>A file holding the key; default: api-key in the data folder, made with a random key on first start.</summary>
    public string? ApiKeyFile { get; set; }

    /// <summary>Longest a storage call may take before its request is answered 503.</summary>
    public double StorageTimeoutSeconds { get; set; } = 3;

    /// <summary>An identical signed post (device id, score, signature) within this many seconds is answered as stored and not stored again.</summary>
    public double RepeatWindowSeconds { get; set; } = 120;

    /// <summary>Readiness turns Degraded, with a warning in the log, when the data folder's disk has less free space.</summary>
    public long LowDiskMegabytes { get; set; } = 1024;

    /// <summary>Reuse rank answers while the rank tree's version is unchanged (every write that changes the tree bumps it).</summary>
    public bool RankCache { get; set; } = true;

    public RateLimitSettings RateLimit { get; set; } = new();

    public ManagementSettings Management { get; set; } = new();

    public ReplaySettings Replays { get; set; } = new();

    public VerificationSettings Verification { get; set; } = new();

    public DailySettings Daily { get; set; } = new();

    public StorageKind StorageKind => Storage.Trim().ToUpperInvariant() switch
    {
        "POSTGRES" or "POSTGRESQL" => StorageKind.Postgres,
        _ => StorageKind.Sqlite,
    };

    public TimeSpan StorageTimeout => TimeSpan.FromSeconds(StorageTimeoutSeconds);

    public string DataPath => Path.GetFullPath(DataDirectory);

    /// <summary>
    /// apogee-stats in the user's local application data folder (on Linux $XDG_DATA_HOME, else ~/.local/share), made at
    /// start if it is missing; empty where the user has no home folder, so that the start asks for the setting rather
    /// than filling the current folder.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        // Without DoNotVerify the folder must already exist, and a fresh account has no ~/.local/share yet.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathRooted(local) ? Path.Combine(local, "apogee-stats") : "";
    }

    public string KeyFilePath => Path.GetFullPath(ApiKeyFile ?? Path.Combine(DataPath, "api-key"));

    public string SqliteFilePath => Path.Combine(DataPath, "stats.db");

    public string GeneratedCertificatePath => Path.Combine(DataPath, "certificate.pem");

    public string GeneratedCertificateKeyPath => Path.Combine(DataPath, "certificate.key");
}

public sealed class RateLimitSettings
{
    public int PostsPerMinutePerAddress { get; set; } = 120;

    public int PostsPerMinutePerDevice { get; set; } = 10;

    /// <summary>Replay uploads of any kind allowed per minute from one client address (IPv6: its /64).</summary>
    public int ReplaysPerMinutePerAddress { get; set; } = 60;

    /// <summary>Validly signed replay uploads allowed per minute from one device.</summary>
    public int ReplaysPerMinutePerDevice { get; set; } = 10;

    /// <summary>
    /// Comma-separated addresses and networks (10.0.0.5, 10.0.0.0/8, fd00::/8) of reverse proxies allowed to name
    /// the client in X-Forwarded-For. Empty: nobody may, the peer's address is the client's.
    /// </summary>
    public string? TrustedProxies { get; set; }
}

public sealed class ManagementSettings
{
    /// <summary>
    /// Where the operator page, health, readiness and metrics are served (';'-separated URLs). Empty: on the
    /// public address, and then only with <see cref="Key"/>.
    /// </summary>
    public string Urls { get; set; } = StatsSettings.DefaultManagementUrls;

    /// <summary>When set, every management request must carry it (Authorization: Bearer KEY, or Basic with KEY as the password).</summary>
    public string? Key { get; set; }

    /// <summary>How long a rendered operator page is served again before it is drawn anew.</summary>
    public double PageCacheSeconds { get; set; } = 5;

    public bool HasOwnAddress => !string.IsNullOrWhiteSpace(Urls);
}
