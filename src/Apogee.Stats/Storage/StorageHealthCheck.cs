/*
 * Probes the store with one rank read, made directly and not through a StorageGuard; storage,
 * database and invalid-operation exceptions become Unhealthy with the exception attached, while
 * others, a cancelled probe among them, pass on to the caller.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Apogee.Stats.Storage;

/// <summary>Healthy when the store answers a rank read.</summary>
public sealed class StorageHealthCheck(IRunStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            var standing = await store.GetStandingAsync(0, cancellationToken);
            return HealthCheckResult.Healthy($"{standing.Total} runs stored");
        }
        catch (Exception error) when (error is StorageException or System.Data.Common.DbException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("the storage does not answer", error);
        }
    }
}
