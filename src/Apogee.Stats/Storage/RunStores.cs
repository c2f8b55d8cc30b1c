using Apogee.Stats.Settings;

namespace Apogee.Stats.Storage;

/// <summary>The back end the settings choose, for the service and for the operator commands alike.</summary>
public static class RunStores
{
    public static IRunStore Create(StatsSettings settings) => settings.StorageKind switch
    {
        StorageKind.Postgres => new PostgresRunStore(settings.ConnectionString!, settings.StorageTimeout),
        _ => settings.ConnectionString is { } connection
            ? new SqliteRunStore(connection, settings.StorageTimeout)
            : SqliteRunStore.ForFile(settings.SqliteFilePath, settings.StorageTimeout),
    };
}
