using System.Data.Common;
using Apogee.Stats.Runs;
using Npgsql;
using NpgsqlTypes;

namespace Apogee.Stats.Storage;

/// <summary>
/// Runs in PostgreSQL. A batch is one transaction: the runs go in by binary COPY, the rank tree and rocket counts
/// by one upsert each. Several services may share the database; migrations take an advisory lock. Connecting and
/// every command are bounded by the storage timeout unless the connection string says otherwise.
/// </summary>
public sealed class PostgresRunStore : SqlRunStore
{
    /// <summary>Any fixed number, the same in every instance: it names the schema migration lock.</summary>
    private const long MigrationLockId = 0x41706F676565;

    private static readonly IReadOnlyList<IReadOnlyList<string>> Steps =
    [
        [
            """
            CREATE TABLE runs (
                id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                rocket text NOT NULL,
                version text NOT NULL,
                device_id text NOT NULL,
                score integer NOT NULL,
                received_at timestamptz NOT NULL
            )
            """,
            "CREATE INDEX runs_by_score ON runs (score DESC, id)",
            "CREATE TABLE rank_nodes (level integer NOT NULL, prefix bigint NOT NULL, runs bigint NOT NULL, PRIMARY KEY (level, prefix))",
            "CREATE TABLE rocket_counts (rocket text NOT NULL PRIMARY KEY, runs bigint NOT NULL)",
        ],
        ["CREATE TABLE readiness_probe (id integer PRIMARY KEY, checked_at bigint NOT NULL)"],
        ["CREATE TABLE rank_version (id integer PRIMARY KEY, version bigint NOT NULL)", "INSERT INTO rank_version (id, version) VALUES (1, 0)"],
    ];

    private readonly NpgsqlDataSource dataSource;

    public PostgresRunStore(string connectionString, TimeSpan timeout)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's builder answers ContainsKey for every keyword it knows; the plain one says what the text sets.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var seconds = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds));
        if (!given.ContainsKey("Timeout"))
        {
            settings.Timeout = seconds;
        }
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout"))
        {
            settings.CommandTimeout = seconds;
        }
        // The rank statement is the hot path: let Npgsql keep it prepared on each connection.
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 8;
        }
        dataSource = NpgsqlDataSource.Create(settings);
    }

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            await SchemaMigrations.ApplyAsync(connection, Steps, $"SELECT pg_advisory_xact_lock({MigrationLockId})", cancellationToken);
        }
        catch (NpgsqlException error)
        {
            throw new StorageException($"PostgreSQL could not be reached or refused the schema ({error.Message}); check Stats:ConnectionString.", error);
        }
    }

    public override Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken)
    {
        var totals = BatchTotals.Of(runs);
        return InWriteTransactionAsync(async (connection, transaction) =>
        {
            var postgres = (NpgsqlConnection)connection;
            await using (var copy = await postgres.BeginBinaryImportAsync(
                "COPY runs (rocket, version, device_id, score, received_at) FROM STDIN (FORMAT BINARY)", cancellationToken))
            {
                foreach (var run in runs)
                {
                    await copy.StartRowAsync(cancellationToken);
                    await copy.WriteAsync(run.Rocket, NpgsqlDbType.Text, cancellationToken);
                    await copy.WriteAsync(run.Version, NpgsqlDbType.Text, cancellationToken);
                    await copy.WriteAsync(run.DeviceId, NpgsqlDbType.Text, cancellationToken);
                    await copy.WriteAsync(run.Score, NpgsqlDbType.Integer, cancellationToken);
                    await copy.WriteAsync(run.ReceivedAt.ToUniversalTime(), NpgsqlDbType.TimestampTz, cancellationToken);
                }
                await copy.CompleteAsync(cancellationToken);
            }
            await using (var nodes = new NpgsqlCommand(
                """
                INSERT INTO rank_nodes (level, prefix, runs)
                SELECT * FROM unnest(@levels, @prefixes, @counts)
                ON CONFLICT (level, prefix) DO UPDATE SET runs = rank_nodes.runs + EXCLUDED.runs
                """, postgres, (NpgsqlTransaction)transaction))
            {
                nodes.Parameters.AddWithValue("levels", totals.Nodes.Select(pair => pair.Key.Level).ToArray());
                nodes.Parameters.AddWithValue("prefixes", totals.Nodes.Select(pair => pair.Key.Prefix).ToArray());
                nodes.Parameters.AddWithValue("counts", totals.Nodes.Select(pair => pair.Value).ToArray());
                await nodes.ExecuteNonQueryAsync(cancellationToken);
            }
            await using (var rockets = new NpgsqlCommand(
                """
                INSERT INTO rocket_counts (rocket, runs)
                SELECT * FROM unnest(@rockets, @counts)
                ON CONFLICT (rocket) DO UPDATE SET runs = rocket_counts.runs + EXCLUDED.runs
                """, postgres, (NpgsqlTransaction)transaction))
            {
                rockets.Parameters.AddWithValue("rockets", totals.Rockets.Select(pair => pair.Key).ToArray());
                rockets.Parameters.AddWithValue("counts", totals.Rockets.Select(pair => pair.Value).ToArray());
                await rockets.ExecuteNonQueryAsync(cancellationToken);
            }
            await using (var bump = new NpgsqlCommand(BumpVersionSql, postgres, (NpgsqlTransaction)transaction))
            {
                await bump.ExecuteNonQueryAsync(cancellationToken);
            }
            return true;
        }, false, cancellationToken);
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool wholeTables, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            if (wholeTables)
            {
                await using var lockTables = Command(connection, transaction, "LOCK TABLE runs, rank_nodes, rocket_counts, rank_version IN SHARE ROW EXCLUSIVE MODE");
                await lockTables.ExecuteNonQueryAsync(cancellationToken);
            }
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        catch (NpgsqlException error)
        {
            throw new StorageException($"PostgreSQL refused the write ({error.Message}); check that the database is up.", error);
        }
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) => reader.GetFieldValue<DateTimeOffset>(ordinal);
}
