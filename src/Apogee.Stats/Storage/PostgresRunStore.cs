using System.Data.Common;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;
using Npgsql;
using NpgsqlTypes;

namespace Apogee.Stats.Storage;

/// <summary>
/// Runs in PostgreSQL. A batch is one transaction sent as one batch of statements: the runs (and any that enter the
/// best runs), the rank tree and rocket counts by one upsert each, and the version bump, which also notifies every
/// instance listening (<see cref="PostgresRankVersion"/>). Several services may share the database; migrations take
/// an advisory lock. Connecting and every command are bounded by the storage timeout unless the connection string
/// says otherwise.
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
        ["CREATE TABLE best_runs (id bigint PRIMARY KEY, score integer NOT NULL)", BestRunsFirstFillSql, "DROP INDEX runs_by_score"],
        ReplaySchema.Postgres,
        ReplaySchema.PostgresWhoFlew,
        ReplaySchema.Daily,
    ];

    /// <summary>The runs, and those of them that may enter the best runs (the list not full, or a score not below its lowest).</summary>
    private const string InsertRunsSql = """
        WITH added AS (
            INSERT INTO runs (rocket, version, device_id, score, received_at)
            SELECT * FROM unnest(@rockets, @versions, @devices, @scores, @times)
            RETURNING id, score)
        INSERT INTO best_runs (id, score)
        SELECT id, score FROM added
        WHERE (SELECT COUNT(*) FROM best_runs) < @kept OR score >= (SELECT MIN(score) FROM best_runs)
        """;

    private const string AddToNodesSql = """
        INSERT INTO rank_nodes (level, prefix, runs)
        SELECT * FROM unnest(@levels, @prefixes, @counts)
        ON CONFLICT (level, prefix) DO UPDATE SET runs = rank_nodes.runs + EXCLUDED.runs
        """;

    private const string AddToRocketsSql = """
        INSERT INTO rocket_counts (rocket, runs)
        SELECT * FROM unnest(@rockets, @counts)
        ON CONFLICT (rocket) DO UPDATE SET runs = rocket_counts.runs + EXCLUDED.runs
        """;

    private readonly NpgsqlDataSource dataSource;
    private readonly PostgresRankVersion version;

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
        version = new PostgresRankVersion(dataSource, timeout);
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

    public override async Task<Task> CommitAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken)
    {
        var totals = BatchTotals.Of(runs);
        try
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await using var batch = new NpgsqlBatch(connection, transaction);
            batch.BatchCommands.Add(Statement(InsertRunsSql,
                ("rockets", runs.Select(run => run.Rocket).ToArray()),
                ("versions", runs.Select(run => run.Version).ToArray()),
                ("devices", runs.Select(run => run.DeviceId).ToArray()),
                ("scores", runs.Select(run => run.Score).ToArray()),
                ("times", runs.Select(run => run.ReceivedAt.ToUniversalTime()).ToArray()),
                ("kept", (long)BestKept)));
            batch.BatchCommands.Add(Statement(BestRunsTrimSql));
            batch.BatchCommands.Add(Statement(AddToNodesSql,
                ("levels", totals.Nodes.Select(pair => pair.Key.Level).ToArray()),
                ("prefixes", totals.Nodes.Select(pair => pair.Key.Prefix).ToArray()),
                ("counts", totals.Nodes.Select(pair => pair.Value).ToArray())));
            batch.BatchCommands.Add(Statement(AddToRocketsSql,
                ("rockets", totals.Rockets.Select(pair => pair.Key).ToArray()),
                ("counts", totals.Rockets.Select(pair => pair.Value).ToArray())));
            batch.BatchCommands.Add(Statement(PostgresRankVersion.BumpAndNotifySql));
            long bumped = 0;
            await using (var reader = await batch.ExecuteReaderAsync(cancellationToken))
            {
                // The last statement's row: the version this batch made.
                do
                {
                    if (reader.FieldCount > 0 && await reader.ReadAsync(cancellationToken))
                    {
                        bumped = reader.GetInt64(0);
                    }
                }
                while (await reader.NextResultAsync(cancellationToken));
            }
            await transaction.CommitAsync(cancellationToken);
            version.Saw(bumped);
            return Task.CompletedTask;
        }
        catch (NpgsqlException error)
        {
            throw new StorageException($"PostgreSQL refused the write ({error.Message}); check that the database is up.", error);
        }
    }

    /// <summary>
    /// The version this instance knows without asking, while it listens for other instances' changes; otherwise
    /// (not listening yet, or the listening connection lost) one small read.
    /// </summary>
    public override async ValueTask<long> GetRankVersionAsync(CancellationToken cancellationToken) =>
        version.TryGetKnown(out var known) ? known : Saw(await base.GetRankVersionAsync(cancellationToken));

    /// <summary>A standing with the version it was read at, which is also a version the database has confirmed.</summary>
    public override async Task<(Standing Standing, long Version)> GetVersionedStandingAsync(int score, CancellationToken cancellationToken)
    {
        version.Start();
        var read = await base.GetVersionedStandingAsync(score, cancellationToken);
        Saw(read.Version);
        return read;
    }

    private long Saw(long read)
    {
        version.Saw(read);
        return read;
    }

    public override async ValueTask DisposeAsync()
    {
        await version.DisposeAsync();
        await dataSource.DisposeAsync();
    }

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
                await using var lockTables = Command(connection, transaction, "LOCK TABLE runs, rank_nodes, rocket_counts, rank_version, best_runs IN SHARE ROW EXCLUSIVE MODE");
                await lockTables.ExecuteNonQueryAsync(cancellationToken);
            }
            var result = await work(connection, transaction);
            await using var notify = Command(connection, transaction, PostgresRankVersion.NotifySql);
            var now = (long)(await notify.ExecuteScalarAsync(cancellationToken))!;
            await transaction.CommitAsync(cancellationToken);
            version.Saw(now);
            return result;
        }
        catch (NpgsqlException error)
        {
            throw new StorageException($"PostgreSQL refused the write ({error.Message}); check that the database is up.", error);
        }
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) => reader.GetFieldValue<DateTimeOffset>(ordinal);

    private static NpgsqlBatchCommand Statement(string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
