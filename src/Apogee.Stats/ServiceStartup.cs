using Apogee.Stats.Hosting;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats;

/// <summary>
/// Runs before the server listens: finds the API key and checks a configured certificate (so a bad one stops the
/// start, not the first request), checks and opens the database, and warns about files others can read and about
/// a players' address that serves plain HTTP to other hosts.
/// </summary>
public sealed partial class ServiceStartup(
    IRunStore store, ApiKeySource keys, CertificateSource certificates, StatsSettings settings, Listeners listeners, IConfiguration configuration, IHostApplicationLifetime lifetime, ILogger<ServiceStartup> logger)
    : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        lifetime.ApplicationStarted.Register(() => LogListening(
            logger,
            string.Join(", ", listeners.PublicEndPoints),
            settings.Management.HasOwnAddress ? string.Join(", ", listeners.ManagementEndPoints) : "the public address, with the management key"));
        _ = keys.Key;
        certificates.CheckConfigured();
        await store.InitializeAsync(cancellationToken);
        DataFolder.WarnIfOpen(settings.DataPath, "data folder", logger);
        if (settings.StorageKind == StorageKind.Sqlite && settings.ConnectionString is null)
        {
            DataFolder.WarnIfOpen(settings.SqliteFilePath, "database", logger);
        }
        foreach (var url in PlainPublicUrls(configuration))
        {
            LogPlainHttp(logger, url);
        }
    }

    /// <summary>The players' endpoints that serve plain HTTP on an address other hosts can reach (the management ones may not).</summary>
    private static IEnumerable<string> PlainPublicUrls(IConfiguration configuration) =>
        configuration.GetSection("Kestrel:Endpoints").GetChildren()
            .Where(endpoint => !endpoint.Key.StartsWith(Listeners.ManagementPrefix, StringComparison.OrdinalIgnoreCase))
            .Select(endpoint => endpoint["Url"])
            .OfType<string>()
            .Where(url => ListenerUrls.TryParse(url, out var parsed) && !parsed.IsHttps && !parsed.IsLoopback);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Warning, Message = "The players' API serves plain HTTP on {Url}, which other hosts can reach: runs, signatures and ranks cross the network unencrypted, and anyone on the way can read or change them. Use an https:// address, or listen on loopback behind a proxy that terminates TLS")]
    private static partial void LogPlainHttp(ILogger logger, string url);

    [LoggerMessage(Level = LogLevel.Information, Message = "Players' API on {Public}; operator page, health and metrics on {Management}")]
    private static partial void LogListening(ILogger logger, string @public, string management);
}
