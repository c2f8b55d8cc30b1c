using System.Collections.Concurrent;
using System.Data.Common;
using Apogee.Stats.Runs;
using Microsoft.Data.Sqlite;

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
            commands.Begin((SqliteTransaction)transaction);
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

    /// <summary>The writer's three statements, prepared once for the life of its connection.</summary>
    private sealed class BatchCommands : IDisposable
    {
        private readonly SqliteCommand insert;
        private readonly SqliteCommand node;
        private readonly SqliteCommand rocket;
        private readonly SqliteCommand bump;
        private readonly SqliteCommand threshold;
        private readonly SqliteCommand best;
        private readonly SqliteCommand trim;
        private readonly SqliteConnection connection;

        public BatchCommands(SqliteConnection connection)
        {
            this.connection = connection;
            insert = Prepared(connection, "INSERT INTO runs (rocket, version, device_id, score, received_at) VALUES (@rocket, @version, @device, @score, @at)",
                ("@rocket", SqliteType.Text), ("@version", SqliteType.Text), ("@device", SqliteType.Text), ("@score", SqliteType.Integer), ("@at", SqliteType.Integer));
            node = Prepared(connection, "INSERT INTO rank_nodes (level, prefix, runs) VALUES (@level, @prefix, @runs) ON CONFLICT (level, prefix) DO UPDATE SET runs = runs + excluded.runs",
                ("@level", SqliteType.Integer), ("@prefix", SqliteType.Integer), ("@runs", SqliteType.Integer));
            rocket = Prepared(connection, "INSERT INTO rocket_counts (rocket, runs) VALUES (@rocket, @runs) ON CONFLICT (rocket) DO UPDATE SET runs = runs + excluded.runs",
                ("@rocket", SqliteType.Text), ("@runs", SqliteType.Integer));
            bump = Prepared(connection, BumpVersionSql);
            threshold = Prepared(connection, BestThresholdSql);
            best = Prepared(connection, "INSERT INTO best_runs (id, score) VALUES (@id, @score)", ("@id", SqliteType.Integer), ("@score", SqliteType.Integer));
            trim = Prepared(connection, BestRunsTrimSql);
        }

        public void Begin(SqliteTransaction transaction)
        {
            insert.Transaction = transaction;
            node.Transaction = transaction;
            rocket.Transaction = transaction;
            bump.Transaction = transaction;
            threshold.Transaction = transaction;
            best.Transaction = transaction;
            trim.Transaction = transaction;
        }

        /// <summary>How many runs the best list holds, and the lowest score on it (a new run below it cannot enter a full list).</summary>
        public (long Kept, long Lowest) ReadBestThreshold()
        {
            using var reader = threshold.ExecuteReader();
            reader.Read();
            return (reader.GetInt64(0), reader.IsDBNull(1) ? long.MinValue : reader.GetInt64(1));
        }

        public void AddToBest(long id, int score)
        {
            best.Parameters[0].Value = id;
            best.Parameters[1].Value = score;
            best.ExecuteNonQuery();
        }

        public void TrimBest() => trim.ExecuteNonQuery();

        /// <summary>Inserts the run and returns its row id.</summary>
        public long InsertRun(Run run)
        {
            insert.Parameters[0].Value = run.Rocket;
            insert.Parameters[1].Value = run.Version;
            insert.Parameters[2].Value = run.DeviceId;
            insert.Parameters[3].Value = run.Score;
            insert.Parameters[4].Value = run.ReceivedAt.ToUnixTimeMilliseconds();
            insert.ExecuteNonQuery();
            return SQLitePCL.raw.sqlite3_last_insert_rowid(connection.Handle);
        }

        public void AddToNode(Ranking.RankNode key, long added)
        {
            node.Parameters[0].Value = key.Level;
            node.Parameters[1].Value = key.Prefix;
            node.Parameters[2].Value = added;
            node.ExecuteNonQuery();
        }

        public void AddToRocket(string name, long added)
        {
            rocket.Parameters[0].Value = name;
            rocket.Parameters[1].Value = added;
            rocket.ExecuteNonQuery();
        }

        public void BumpVersion() => bump.ExecuteNonQuery();

        public void Dispose()
        {
            insert.Dispose();
            node.Dispose();
            rocket.Dispose();
            bump.Dispose();
            threshold.Dispose();
            best.Dispose();
            trim.Dispose();
        }

        private static SqliteCommand Prepared(SqliteConnection connection, string sql, params (string Name, SqliteType Type)[] parameters)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, type) in parameters)
            {
                command.Parameters.Add(name, type);
            }
            command.Prepare();
            return command;
        }
    }
}
