using Apogee.Stats.Settings;

namespace Apogee.Stats.Storage;

/// <summary>
/// One guard for rank reads and one for writes: a full disk stops the writes while the players' ranks go on.
/// </summary>
public sealed class StorageGuards(StatsSettings settings, TimeProvider clock, ILogger<StorageGuard> logger)
{
    public StorageGuard Reads { get; } = new("reads", settings.StorageTimeout, clock, logger);

    public StorageGuard Writes { get; } = new("writes", settings.StorageTimeout, clock, logger);
}
