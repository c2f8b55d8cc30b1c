/*
 * Removes the files or tables of the store named in the options, and has to run before that store
 * is opened and initialised.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Apogee.Stats.Seed;

/// <summary>Empties a store before a benchmark: the SQLite file goes, the PostgreSQL tables are dropped.</summary>
public static class StoreReset
{
    public static async Task ClearAsync(SeedOptions options)
    {
        if (options.Storage == "sqlite")
        {
            // Pooled connections can hold the file open after they are closed, which would make
            // the delete fail on Windows.
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(options.Target + suffix);
            }
            return;
        }
        await using var connection = new NpgsqlConnection(options.Target);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("DROP TABLE IF EXISTS runs, rank_nodes, rocket_counts, readiness_probe, rank_version, schema_version", connection);
        await command.ExecuteNonQueryAsync();
    }
}
