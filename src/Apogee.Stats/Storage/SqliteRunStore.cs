using System.Collections.Concurrent;
using System.Data.Common;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;
using Microsoft.Data.Sqlite;

namespace Apogee.Stats.Storage;

/// <summary>
/// Runs in a SQLite file. WAL lets rank reads go on while a batch is written; synchronous=FULL makes every
/// commit reach the disk before the runs in it are acknowledged. One connection writes, pooled ones read.
/// Rank reads reuse prepared statements: preparing the rank statement costs several times more than running it,
/// and SQLite's allocator lock makes that cost grow with the number of concurrent requests.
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
    ];

    private readonly string connectionString;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ConcurrentBag<SqliteCommand> standingCommands = [];
    private SqliteConnection? writer;

    public SqliteRunStore(string connectionString)
    {
        this.connectionString = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public static SqliteRunStore ForFile(string path) => new(new SqliteConnectionStringBuilder { DataSource = path }.ToString());

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var path = new SqliteConnectionStringBuilder(connectionString).DataSource;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            writer = new SqliteConnection(connectionString);
            await writer.OpenAsync(cancellationToken);
            await ExecuteAsync(writer, "PRAGMA journal_mode = WAL", cancellationToken);
            await ExecuteAsync(writer, "PRAGMA synchronous = FULL", cancellationToken);
            await SchemaMigrations.ApplyAsync(writer, Steps, null, cancellationToken);
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"The SQLite database {path} cannot be opened or set up ({error.Message}); check Stats:DataDirectory and its permissions.", error);
        }
    }

    public override async Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken)
    {
        var connection = writer ?? throw new InvalidOperationException("The SQLite store is used before InitializeAsync.");
        var totals = BatchTotals.Of(runs);
        await writeLock.WaitAsync(cancellationToken);
        try
        {
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            await using (var insert = connection.CreateCommand())
            {
                insert.Transaction = transaction;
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
            await using (var node = connection.CreateCommand())
            {
                node.Transaction = transaction;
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
            await using (var rocketCount = connection.CreateCommand())
            {
                rocketCount.Transaction = transaction;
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
            await transaction.CommitAsync(cancellationToken);
        }
        catch (SqliteException error)
        {
            throw new StorageException($"SQLite refused the runs ({error.Message}); check the data folder's disk and permissions.", error);
        }
        finally
        {
            writeLock.Release();
        }
    }

    public override async Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken)
    {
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
        writeLock.Dispose();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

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
