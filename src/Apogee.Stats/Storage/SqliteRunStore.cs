using System.Collections.Concurrent;
using System.Data.Common;
using Apogee.Stats.Runs;
using Microsoft.Data.Sqlite;

namespace Apogee.Stats.Storage;

/// <summary>
/// Runs in a SQLite file. WAL lets rank reads go on while a batch is written; synchronous=FULL makes every
/// commit reach the disk before the runs in it are acknowledged. One connection writes, pooled ones read.
/// Rank reads reuse prepared statements: preparing the rank statement costs several times more than running it,
/// and SQLite's allocator lock makes that cost grow with the number of concurrent requests.
/// The file is checked when it is opened, and after each commit it must still be the file at its path.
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
    ];

    private readonly string connectionString;
    private readonly string readConnectionString;
    private readonly string path;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ConcurrentBag<SqliteCommand> standingCommands = [];
    private SqliteConnection? writer;
    private DatabaseFile? file;
    private bool lost;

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
            await ExecuteAsync(writer, "PRAGMA synchronous = FULL", cancellationToken);
            await SchemaMigrations.ApplyAsync(writer, Steps, null, cancellationToken);
            file = new DatabaseFile(path);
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

    public override Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken)
    {
        var totals = BatchTotals.Of(runs);
        return InWriteTransactionAsync(async (connection, transaction) =>
        {
            var sqlite = (SqliteConnection)connection;
            await using (var insert = sqlite.CreateCommand())
            {
                insert.Transaction = (SqliteTransaction)transaction;
                insert.CommandText = "INSERT INTO runs (rocket, version, device_id, score, received_at) VALUES (@rocket, @version, @device, @score, @at)";
                var rocket = insert.Parameters.Add("@rocket", SqliteType.Text);
                var version = insert.Parameters.Add("@version", SqliteType.Text);
                var device = insert.Parameters.Add("@device", SqliteType.Text);
                var score = insert.Parameters.Add("@score", SqliteType.Integer);
                var at = insert.Parameters.Add("@at", SqliteType.Integer);
                insert.Prepare();
                foreach (var run in runs)
                {
                    rocket.Value = run.Rocket;
                    version.Value = run.Version;
                    device.Value = run.DeviceId;
                    score.Value = run.Score;
                    at.Value = run.ReceivedAt.ToUnixTimeMilliseconds();
                    await insert.ExecuteNonQueryAsync(cancellationToken);
                }
            }
            await using (var node = sqlite.CreateCommand())
            {
                node.Transaction = (SqliteTransaction)transaction;
                node.CommandText = "INSERT INTO rank_nodes (level, prefix, runs) VALUES (@level, @prefix, @runs) ON CONFLICT (level, prefix) DO UPDATE SET runs = runs + excluded.runs";
                var level = node.Parameters.Add("@level", SqliteType.Integer);
                var prefix = node.Parameters.Add("@prefix", SqliteType.Integer);
                var count = node.Parameters.Add("@runs", SqliteType.Integer);
                node.Prepare();
                foreach (var (key, added) in totals.Nodes)
                {
                    level.Value = key.Level;
                    prefix.Value = key.Prefix;
                    count.Value = added;
                    await node.ExecuteNonQueryAsync(cancellationToken);
                }
            }
            await using (var rocketCount = sqlite.CreateCommand())
            {
                rocketCount.Transaction = (SqliteTransaction)transaction;
                rocketCount.CommandText = "INSERT INTO rocket_counts (rocket, runs) VALUES (@rocket, @runs) ON CONFLICT (rocket) DO UPDATE SET runs = runs + excluded.runs";
                var rocket = rocketCount.Parameters.Add("@rocket", SqliteType.Text);
                var count = rocketCount.Parameters.Add("@runs", SqliteType.Integer);
                foreach (var (name, added) in totals.Rockets)
                {
                    rocket.Value = name;
                    count.Value = added;
                    await rocketCount.ExecuteNonQueryAsync(cancellationToken);
                }
            }
            return true;
        }, false, cancellationToken);
    }

    public override async Task<Ranking.Standing> GetStandingAsync(int score, CancellationToken cancellationToken)
    {
        if (lost)
        {
            throw Lost();
        }
        if (!standingCommands.TryTake(out var command))
        {
            var connection = (SqliteConnection)await OpenAsync(cancellationToken);
            command = (SqliteCommand)CreateStandingCommand(connection);
            command.Prepare();
        }
        try
        {
            var standing = await ReadStandingAsync(command, score, cancellationToken);
            standingCommands.Add(command);
            return standing;
        }
        catch
        {
            await DisposeAsync(command);
            throw;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        while (standingCommands.TryTake(out var command))
        {
            await DisposeAsync(command);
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
        file?.Dispose();
        writeLock.Dispose();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(readConnectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// One writer at a time, on the one write connection. The transaction counts only once the file it went into is
    /// still the database at the path: after a deletion or a replacement nothing more is acknowledged until a restart.
    /// </summary>
    protected override async Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool wholeTables, CancellationToken cancellationToken)
    {
        var connection = writer ?? throw new InvalidOperationException("The SQLite store is used before InitializeAsync.");
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            CheckStillOpened();
            T result;
            await using (var transaction = connection.BeginTransaction(deferred: false))
            {
                result = await work(connection, transaction);
                await transaction.CommitAsync(cancellationToken);
            }
            CheckStillOpened();
            return result;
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

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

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
}
