using System.Collections.Concurrent;
using System.Data.Common;
using Apogee.Stats.Runs;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Apogee.Stats.Storage;

/// <summary>
/// Runs in a SQLite file. WAL lets rank reads go on while a batch is written. A commit counts only once the WAL that
/// holds it has been synced to disk (<see cref="WalSync"/>), so the next batch is written while the last one is being
/// synced. One connection writes, its statements prepared once; pooled ones read. Rank
/// reads reuse prepared statements: preparing the rank statement costs several times more than running it, and
/// SQLite's allocator lock makes that cost grow with the number of concurrent requests. The file is checked when it
/// is opened, and after each commit it must still be the file at its path.
/// </summary>
public sealed class SqliteRunStore : SqlRunStore
{
    private static readonly IReadOnlyList<IReadOnlyList<string>> Steps =
    [
        [
            """
            CREATE TABLE runs (
                id INTEGER PRIMARY KEY,
                rocket TEXT NOT NULL,
                version TEXT NOT NULL,
                device_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                received_at INTEGER NOT NULL -- Unix time in milliseconds
            )
            """,
            "CREATE INDEX runs_by_score ON runs (score DESC, id)",
            "CREATE TABLE rank_nodes (level INTEGER NOT NULL, prefix INTEGER NOT NULL, runs INTEGER NOT NULL, PRIMARY KEY (level, prefix)) WITHOUT ROWID",
            "CREATE TABLE rocket_counts (rocket TEXT NOT NULL PRIMARY KEY, runs INTEGER NOT NULL) WITHOUT ROWID",
        ],
        ["CREATE TABLE readiness_probe (id INTEGER PRIMARY KEY, checked_at INTEGER NOT NULL)"],
        ["CREATE TABLE rank_version (id INTEGER PRIMARY KEY, version INTEGER NOT NULL)", "INSERT INTO rank_version (id, version) VALUES (1, 0)"],
        [
            "CREATE TABLE best_runs (id INTEGER PRIMARY KEY, score INTEGER NOT NULL)",
            BestRunsFirstFillSql,
            "DROP INDEX runs_by_score",
        ],
        ReplaySchema.Sqlite,
        ReplaySchema.SqliteWhoFlew,
        ReplaySchema.Daily,
    ];

    private const int WriterCacheKilobytes = 64 * 1024;
    private const int ReaderCacheKilobytes = 8 * 1024;

    private readonly string connectionString;
    private readonly string readConnectionString;
    private readonly string path;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ConcurrentBag<SqliteCommand> standingCommands = [];
    private readonly ConcurrentBag<SqliteCommand> versionCommands = [];
    private SqliteConnection? writer;
    private BatchCommands? batchCommands;
    private DatabaseFile? file;
    private WalSync? walSync;
    private volatile bool lost;

    public SqliteRunStore(string connectionString, TimeSpan timeout)
    {
        var settings = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)),
        };
        this.connectionString = settings.ToString();
        // Readers never create the file: a deleted database must not come back as an empty one.
        readConnectionString = new SqliteConnectionStringBuilder(this.connectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
        path = Path.GetFullPath(settings.DataSource);
    }

    public static SqliteRunStore ForFile(string path, TimeSpan timeout) => new(new SqliteConnectionStringBuilder { DataSource = path }.ToString(), timeout);

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        try
        {
            PrepareFile();
            writer = new SqliteConnection(connectionString);
            await writer.OpenAsync(cancellationToken);
            await CheckIntegrityAsync(writer, cancellationToken);
            await ExecuteAsync(writer, "PRAGMA journal_mode = WAL", cancellationToken);
            // Commits are synced by WalSync before they count; SQLite itself syncs only around checkpoints.
            await ExecuteAsync(writer, "PRAGMA synchronous = NORMAL", cancellationToken);
            await ExecuteAsync(writer, $"PRAGMA cache_size = -{WriterCacheKilobytes}", cancellationToken);
            await SchemaMigrations.ApplyAsync(writer, Steps, null, cancellationToken);
            file = new DatabaseFile(path);
            walSync = new WalSync(path);
            await walSync.Committed();
        }
        catch (SqliteException error) when (error.SqliteErrorCode is 11 or 26)
        {
            throw Damaged(error.Message, error);
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"The SQLite database {path} cannot be opened or set up ({error.Message}); check Stats:DataDirectory and its permissions.", error);
        }
    }

    public override async Task<Task> CommitAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken)
    {
        var totals = BatchTotals.Of(runs);
        var (_, durable) = await CommitTransactionAsync((connection, transaction) =>
        {
            var commands = batchCommands ??= new BatchCommands((SqliteConnection)connection);
            var (kept, lowest) = commands.ReadBestThreshold();
            var best = false;
            foreach (var run in runs)
            {
                var id = commands.InsertRun(run);
                if (kept < BestKept || run.Score >= lowest)
                {
                    commands.AddToBest(id, run.Score);
                    best = true;
                }
            }
            if (best)
            {
                commands.TrimBest();
            }
            foreach (var (key, added) in totals.Nodes)
            {
                commands.AddToNode(key, added);
            }
            foreach (var (name, added) in totals.Rockets)
            {
                commands.AddToRocket(name, added);
            }
            commands.BumpVersion();
            return Task.FromResult(true);
        }, cancellationToken);
        return durable;
    }

    public override Task<(Ranking.Standing Standing, long Version)> GetVersionedStandingAsync(int score, CancellationToken cancellationToken) =>
        WithPreparedAsync(standingCommands, CreateStandingCommand, command => ReadStandingAsync(command, score, cancellationToken), cancellationToken);

    public override async ValueTask<long> GetRankVersionAsync(CancellationToken cancellationToken) =>
        await WithPreparedAsync(versionCommands, CreateVersionCommand, async command => (long)(await command.ExecuteScalarAsync(cancellationToken))!, cancellationToken);

    public override async ValueTask DisposeAsync()
    {
        batchCommands?.Dispose();
        foreach (var pool in new[] { standingCommands, versionCommands })
        {
            while (pool.TryTake(out var command))
            {
                await DisposeAsync(command);
            }
        }
        if (writer is not null)
        {
            SqliteConnection.ClearPool(writer);
            await writer.DisposeAsync();
        }
        await using (var reader = new SqliteConnection(readConnectionString))
        {
            SqliteConnection.ClearPool(reader);
        }
        walSync?.Dispose();
        file?.Dispose();
        writeLock.Dispose();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(readConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override async Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool wholeTables, CancellationToken cancellationToken)
    {
        var (result, durable) = await CommitTransactionAsync(work, cancellationToken);
        await durable;
        return result;
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    /// <summary>
    /// One writer at a time, on the one write connection. Returns once the transaction has committed, with a task that
    /// completes once it is on disk. The transaction counts only then, and only while the file it went into is still
    /// the database at the path: after a deletion or a replacement nothing more is acknowledged until a restart.
    /// </summary>
    private async Task<(T Result, Task Durable)> CommitTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        var connection = writer ?? throw new InvalidOperationException("The SQLite store is used before InitializeAsync.");
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            CheckStillOpened();
            T result;
            using (var transaction = connection.BeginTransaction(deferred: false))
            {
                result = await work(connection, transaction);
                transaction.Commit();
            }
            CheckStillOpened();
            return (result, walSync!.Committed());
        }
        catch (SqliteException error)
        {
            throw new StorageException($"SQLite refused the write ({error.Message}); check the data folder's disk and permissions.", error);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>Throws, for good, once the file at the path is no longer the one opened.</summary>
    private void CheckStillOpened()
    {
        if (lost || file is { IsStillOpened: false })
        {
            lost = true;
            throw Lost();
        }
    }

    private StorageException Lost() => new(
        $"The SQLite database {path} was deleted or replaced while the service runs, so nothing written from then on would be found after a restart. Restart the service (after restoring the file, if it was not meant to go).");

    /// <summary>A new database file is made readable by the service's user only; an empty one that exists is refused.</summary>
    private void PrepareFile()
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is not null)
        {
            DataFolder.Create(folder);
        }
        if (!File.Exists(path))
        {
            using (new FileStream(path, DataFolder.PrivateFile(FileMode.CreateNew)))
            {
            }
            return;
        }
        if (new FileInfo(path).Length == 0)
        {
            throw new StorageException(
                $"The SQLite database {path} is an empty file (0 bytes), which holds no runs and no schema. If runs were expected, restore the file from a backup; to start with an empty store, delete it.");
        }
    }

    private async Task CheckIntegrityAsync(SqliteConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var problems = new List<string>();
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken) && problems.Count < 5)
            {
                problems.Add(reader.GetString(0));
            }
        }
        if (problems is not ["ok"])
        {
            throw Damaged(string.Join("; ", problems), null);
        }
    }

    private StorageException Damaged(string problem, Exception? inner)
    {
        var message = $"The SQLite database {path} is damaged ({problem}). The service will not write into it. Restore it from a backup, or save what "
            + "can still be read (sqlite3 damaged.db .recover | sqlite3 recovered.db) and put the recovered file in its place; then start again.";
        return inner is null ? new StorageException(message) : new StorageException(message, inner);
    }

    private static DbCommand CreateVersionCommand(DbConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = VersionSql;
        return command;
    }

    /// <summary>Runs a read on a prepared statement from the pool (each on a reader connection of its own), made when none is free.</summary>
    private async Task<T> WithPreparedAsync<T>(ConcurrentBag<SqliteCommand> pool, Func<DbConnection, DbCommand> create, Func<SqliteCommand, Task<T>> read, CancellationToken cancellationToken)
    {
        if (lost)
        {
            throw Lost();
        }
        if (!pool.TryTake(out var command))
        {
            var connection = (SqliteConnection)await OpenAsync(cancellationToken);
            await ExecuteAsync(connection, $"PRAGMA cache_size = -{ReaderCacheKilobytes}", cancellationToken);
            command = (SqliteCommand)create(connection);
            command.Prepare();
        }
        try
        {
            var result = await read(command);
            pool.Add(command);
            return result;
        }
        catch
        {
            await DisposeAsync(command);
            throw;
        }
    }

    private static async ValueTask DisposeAsync(SqliteCommand command)
    {
        var connection = command.Connection;
        await command.DisposeAsync();
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The writer's statements, prepared once for the life of its connection and run through SQLite's own statement
    /// calls: a batch runs some ten statements per run, and Microsoft.Data.Sqlite's per-execution work (a reader per
    /// statement, every parameter looked up by name) cost more than the statements themselves. A failing statement
    /// throws <see cref="SqliteException"/> as the provider would.
    /// </summary>
    private sealed class BatchCommands(SqliteConnection connection) : IDisposable
    {
        private readonly Statement insert = new(connection, "INSERT INTO runs (rocket, version, device_id, score, received_at) VALUES (?1, ?2, ?3, ?4, ?5)");
        private readonly Statement node = new(connection, "INSERT INTO rank_nodes (level, prefix, runs) VALUES (?1, ?2, ?3) ON CONFLICT (level, prefix) DO UPDATE SET runs = runs + excluded.runs");
        private readonly Statement rocket = new(connection, "INSERT INTO rocket_counts (rocket, runs) VALUES (?1, ?2) ON CONFLICT (rocket) DO UPDATE SET runs = runs + excluded.runs");
        private readonly Statement bump = new(connection, BumpVersionSql);
        private readonly Statement threshold = new(connection, BestThresholdSql);
        private readonly Statement best = new(connection, "INSERT INTO best_runs (id, score) VALUES (?1, ?2)");
        private readonly Statement trim = new(connection, BestRunsTrimSql);

        /// <summary>How many runs the best list holds, and the lowest score on it (a new run below it cannot enter a full list).</summary>
        public (long Kept, long Lowest) ReadBestThreshold() => threshold.Read(statement =>
            (raw.sqlite3_column_int64(statement, 0), raw.sqlite3_column_type(statement, 1) == raw.SQLITE_NULL ? long.MinValue : raw.sqlite3_column_int64(statement, 1)));

        public void AddToBest(long id, int score) => best.Bind(1, id).Bind(2, score).Run();

        public void TrimBest() => trim.Run();

        /// <summary>Inserts the run and returns its row id.</summary>
        public long InsertRun(Run run)
        {
            insert.Bind(1, run.Rocket).Bind(2, run.Version).Bind(3, run.DeviceId).Bind(4, run.Score).Bind(5, run.ReceivedAt.ToUnixTimeMilliseconds()).Run();
            return raw.sqlite3_last_insert_rowid(connection.Handle);
        }

        public void AddToNode(Ranking.RankNode key, long added) => node.Bind(1, key.Level).Bind(2, key.Prefix).Bind(3, added).Run();

        public void AddToRocket(string name, long added) => rocket.Bind(1, name).Bind(2, added).Run();

        public void BumpVersion() => bump.Run();

        public void Dispose()
        {
            foreach (var statement in (Statement[])[insert, node, rocket, bump, threshold, best, trim])
            {
                statement.Dispose();
            }
        }
    }

    /// <summary>One prepared statement on the writer's connection, its parameters bound by position.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly sqlite3 database;
        private readonly sqlite3_stmt statement;

        public Statement(SqliteConnection connection, string sql)
        {
            database = connection.Handle!;
            Check(raw.sqlite3_prepare_v2(database, sql, out statement));
        }

        public Statement Bind(int index, long value)
        {
            Check(raw.sqlite3_bind_int64(statement, index, value));
            return this;
        }

        public Statement Bind(int index, string value)
        {
            Check(raw.sqlite3_bind_text(statement, index, value));
            return this;
        }

        public void Run() => Read(_ => true);

        /// <summary>Steps the statement once and reads its row (if it has one) before it is reset for the next run.</summary>
        public T Read<T>(Func<sqlite3_stmt, T> row)
        {
            try
            {
                var result = raw.sqlite3_step(statement);
                if (result is not (raw.SQLITE_ROW or raw.SQLITE_DONE))
                {
                    Check(result);
                }
                return row(statement);
            }
            finally
            {
                raw.sqlite3_reset(statement);
                raw.sqlite3_clear_bindings(statement);
            }
        }

        public void Dispose() => statement.Dispose();

        private void Check(int result) => SqliteException.ThrowExceptionForRC(result, database);
    }
}
