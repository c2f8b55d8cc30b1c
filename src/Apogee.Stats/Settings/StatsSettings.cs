using System.Globalization;

namespace Apogee.Stats.Settings;

/// <summary>
/// The service's settings, read once from the "Stats" section of the configuration
/// (appsettings.json, environment variables such as Stats__ApiKey, command line such as --Stats:ApiKey=...).
/// </summary>
public sealed record StatsSettings
{
    public const string Section = "Stats";
    public const string DefaultUrls = "https://*:8081";

    public required string DataDirectory { get; init; }
    public required StorageKind Storage { get; init; }
    public string? ConnectionString { get; init; }
    public string? ApiKey { get; init; }
    public string? CertificatePath { get; init; }
    public string? CertificateKeyPath { get; init; }
    public string? CertificatePassword { get; init; }
    public required int PostsPerMinutePerAddress { get; init; }
    public required int PostsPerMinutePerDevice { get; init; }

    public string KeyFilePath => Path.Combine(DataDirectory, "api-key");
    public string SqliteFilePath => Path.Combine(DataDirectory, "stats.db");
    public string GeneratedCertificatePath => Path.Combine(DataDirectory, "certificate.pem");
    public string GeneratedCertificateKeyPath => Path.Combine(DataDirectory, "certificate.key");

    public static StatsSettings Read(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var dataDirectory = Blank(section["DataDirectory"])
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "apogee-stats");
        var settings = new StatsSettings
        {
            DataDirectory = Path.GetFullPath(dataDirectory),
            Storage = ReadStorage(section["Storage"]),
            ConnectionString = Blank(section["ConnectionString"]),
            ApiKey = section["ApiKey"],
            CertificatePath = Blank(section["Certificate:Path"]),
            CertificateKeyPath = Blank(section["Certificate:KeyPath"]),
            CertificatePassword = section["Certificate:Password"],
            PostsPerMinutePerAddress = ReadLimit(section, "RateLimit:PostsPerMinutePerAddress", 120),
            PostsPerMinutePerDevice = ReadLimit(section, "RateLimit:PostsPerMinutePerDevice", 10),
        };
        if (settings.Storage == StorageKind.Postgres && settings.ConnectionString is null)
        {
            throw new StatsSettingsException(
                "Stats:Storage is 'postgres' but Stats:ConnectionString is not set; give an Npgsql connection string such as Host=db;Username=stats;Database=stats.");
        }
        if (settings.CertificateKeyPath is not null && settings.CertificatePath is null)
        {
            throw new StatsSettingsException("Stats:Certificate:KeyPath is set without Stats:Certificate:Path; set the certificate's path too.");
        }
        return settings;
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static StorageKind ReadStorage(string? value) => Blank(value)?.ToUpperInvariant() switch
    {
        null or "SQLITE" => StorageKind.Sqlite,
        "POSTGRES" or "POSTGRESQL" => StorageKind.Postgres,
        _ => throw new StatsSettingsException($"Stats:Storage is '{value}'; use 'sqlite' or 'postgres'."),
    };

    private static int ReadLimit(IConfigurationSection section, string key, int fallback)
    {
        var text = Blank(section[key]);
        if (text is null)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            throw new StatsSettingsException($"Stats:{key} is '{text}'; give a whole number of posts per minute, at least 1.");
        }
        return value;
    }
}
