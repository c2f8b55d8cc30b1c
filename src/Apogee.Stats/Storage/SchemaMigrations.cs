/*
 * Applies the steps a database still lacks and records each one in schema_version. A step's place
 * in the list is its version: steps[0] leads to version 1, so new steps belong at the end, and
 * moving or removing one changes what existing databases receive. ApplyAsync takes the optional
 * lock, reads the version through CurrentAsync and runs the rest through ExecuteAsync. An
 * exception before the commit disposes the transaction uncommitted, which rolls the work back.
 */
using System.Data.Common;

namespace Apogee.Stats.Storage;

/// <summary>
/// Brings a database's schema to the newest version in one transaction: each step runs once, in order, and the
/// version table records how far the database has come. A database from a newer service is left untouched.
/// </summary>
public static class SchemaMigrations
{
    public static async Task ApplyAsync(DbConnection connection, IReadOnlyList<IReadOnlyList<string>> steps, string? lockStatement, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Comes before the version is read, so that a lock taken here covers both the read and the
        // steps that depend on it.
        if (lockStatement is not null)
        {
            await ExecuteAsync(connection, transaction, lockStatement, cancellationToken);
        }
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
        var current = await CurrentAsync(connection, transaction, cancellationToken);
        if (current > steps.Count)
        {
            throw new StorageException(
                $"The database has schema version {current}, newer than this service knows ({steps.Count}); run a newer Apogee.Stats against it.");
        }
        // With version 2 recorded and four steps, this runs steps[2] and steps[3] and records 3,
        // then 4. When the version equals the count, nothing runs.
        for (var version = current + 1; version <= steps.Count; version++)
        {
            foreach (var statement in steps[version - 1])
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }
            // Clearing the table before the insert leaves one row, the newest version.
            await ExecuteAsync(connection, transaction, "DELETE FROM schema_version", cancellationToken);
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_version (version) VALUES (@version)";
            record.Parameters.Add(SqlParameters.Of(record, "version", version));
            await record.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    private static async Task<int> CurrentAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT MAX(version) FROM schema_version";
        var value = await command.ExecuteScalarAsync(cancellationToken);
        // MAX over an empty table gives NULL, so a new database counts as version 0 and gets every
        // step.
        return value is null or DBNull ? 0 : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
