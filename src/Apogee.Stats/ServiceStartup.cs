using Apogee.Stats.Hosting;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats;

/// <summary>
/// Runs before the server listens: finds the API key and checks a configured certificate (so a bad one stops the
/// start, not the first request), checks and opens the database, and warns about files others can read.
/// </summary>
public sealed partial class ServiceStartup(
    IRunStore store, ApiKeySource keys, CertificateSource certificates, StatsSettings settings, Listeners listeners, IHostApplicationLifetime lifetime, ILogger<ServiceStartup> logger)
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
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Information, Message = "Players' API on {Public}; operator page, health and metrics on {Management}")]
    private static partial void LogListening(ILogger logger, string @public, string management);
}
