/*
 * Lets probes through one at a time: the one holding the semaphore returns the kept result or runs
 * a new check, which tries a write, then a read, then looks at the free disk space. The kept
 * result and the low-disk flag are plain fields, so they may be touched only while the semaphore
 * is held.
 */
using Apogee.Stats.Settings;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Apogee.Stats.Storage;

/// <summary>
/// Ready when a rank read answers and a small write commits, both within the storage timeout; Degraded (and a
/// warning in the log) when the data folder's disk runs low. The answer is kept for a second, so that probes cannot
/// turn into a flood of disk syncs.
/// </summary>
public sealed partial class StorageReadiness(IRunStore store, StorageGuards guards, StatsSettings settings, TimeProvider clock, ILogger<StorageReadiness> logger) : IHealthCheck, IDisposable
{
    private static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim checking = new(1, 1);
    private (HealthCheckResult Result, long At)? last;
    private bool warnedLow;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Stands before the try: a wait that is cancelled took no turn, and the finally must not
        // release one.
        await checking.WaitAsync(cancellationToken);
        try
        {
            if (last is { } kept && clock.GetElapsedTime(kept.At) < KeptFor)
            {
                return kept.Result;
            }
            var result = await CheckAsync(cancellationToken);
            // Stamped after the check, so a slow one still counts for the full second. Unhealthy
            // results are kept too; a check that throws leaves the field as it was, and the next
            // probe checks again.
            last = (result, clock.GetTimestamp());
            return result;
        }
        finally
        {
            checking.Release();
        }
    }

    public void Dispose() => checking.Dispose();

    private async Task<HealthCheckResult> CheckAsync(CancellationToken cancellationToken)
    {
        long total;
        try
        {
            // A failed write ends the check here, and the read is not tried.
            await guards.Writes.RunAsync(store.CheckWritableAsync, cancellationToken);
            total = (await guards.Reads.RunAsync(token => store.GetStandingAsync(0, token), cancellationToken)).Total;
        }
        catch (StorageException error)
        {
            return HealthCheckResult.Unhealthy(error.Message);
        }
        // Free space that cannot be read is null, fails the pattern and counts as not low. With a
        // limit of 500, 499 MB is Degraded and 500 MB is not.
        if (settings.StorageKind == StorageKind.Sqlite && FreeMegabytes() is { } free && free < settings.LowDiskMegabytes)
        {
            if (!warnedLow)
            {
                // Keeps the log to one warning for each low spell: later low checks find the flag
                // set, and only a healthy check clears it.
                warnedLow = true;
                LogLowDisk(logger, settings.DataPath, free, settings.LowDiskMegabytes);
            }
            return HealthCheckResult.Degraded($"{total} runs stored; only {free} MB free on the disk of {settings.DataPath} (warning below {settings.LowDiskMegabytes} MB)");
        }
        warnedLow = false;
        return HealthCheckResult.Healthy($"{total} runs stored, a write commits");
    }

    private long? FreeMegabytes()
    {
        try
        {
            // Integer division drops the part of a megabyte, so 1.9 MB free reads as 1.
            return new DriveInfo(settings.DataPath).AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Only {Free} MB are free on the disk of {Path} (warning below {Least} MB); when it is full, posts are answered 503")]
    private static partial void LogLowDisk(ILogger logger, string path, long free, long least);
}
