using Apogee.Stats.Security;
using Apogee.Stats.Storage;

namespace Apogee.Stats;

/// <summary>
/// Runs before the server listens: finds the API key (so a bad key stops the start, not the first post) and
/// creates or upgrades the schema.
/// </summary>
public sealed class ServiceStartup(IRunStore store, ApiKeySource keys) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _ = keys.Key;
        await store.InitializeAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
