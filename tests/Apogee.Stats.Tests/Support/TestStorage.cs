/*
 * Gives a test its own data folder and database, the arguments that point the service at them, and
 * direct SQL access to check what the service stored. The base class owns the folder and the
 * queries; a subclass decides how a connection is opened and what must be released before the
 * folder goes. Each query opens a connection through the subclass and disposes it before
 * returning, so no connection is kept between calls. The service has to be stopped before its
 * storage is disposed. The queries expect the tables to exist already, as nothing here creates
 * them.
 */
using System.Data.Common;
using Apogee.Stats.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Apogee.Stats.Tests.Support;

/// <summary>A back end for one test: a data folder, and either the SQLite file in it or a fresh PostgreSQL database.</summary>
public abstract class TestStorage : IAsyncDisposable
{
    /// <summary>
    /// The folder is created as the object is constructed, so it exists before the arguments are
    /// first read.
    /// </summary>
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("apogee-stats-data-").FullName;

    /// <summary>
    /// Subclasses that need more settings append to this list, so the data folder is passed for
    /// both back ends.
    /// </summary>
    public virtual IReadOnlyList<string> Args => [$"--Stats:DataDirectory={DataDirectory}"];

    /// <summary>Rows in the runs table, read with plain SQL behind the service's back.</summary>
    public async Task<long> CountRunsAsync() => Convert.ToInt64(await ScalarAsync("SELECT COUNT(*) FROM runs"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A count read with plain SQL behind the service's back.</summary>
    public async Task<long> CountAsync(string sql) => Convert.ToInt64(await ScalarAsync(sql), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Counts by a key (SELECT key, COUNT(*) ... GROUP BY key), read with plain SQL.</summary>
    public async Task<Dictionary<string, long>> CountByAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            // The query must return text first and an integer second. A repeated key would keep
            // its last count, which GROUP BY rules out.
            counts[reader.GetString(0)] = reader.GetInt64(1);
        }
        return counts;
    }

    /// <summary>The root of the rank tree: every run the tree counts.</summary>
    public async Task<long> CountTreeRootAsync() =>
        Convert.ToInt64(await ScalarAsync("SELECT COALESCE(SUM(runs), 0) FROM rank_nodes WHERE level = 8"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A set, so a device with several runs appears once: three runs from two devices give two ids.
    /// </summary>
    public async Task<HashSet<string>> ReadDeviceIdsAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id FROM runs";
        await using var reader = await command.ExecuteReaderAsync();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            ids.Add(reader.GetString(0));
        }
        return ids;
    }

    /// <summary>Every run's id and score, best first and the older of a tie first.</summary>
    public async Task<List<(long Id, int Score)>> ReadRunsByScoreAsync()
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        // The id breaks ties and makes the order repeatable: scores 50, 70, 50 with ids 1, 2, 3
        // come back as ids 2, 1, 3.
        command.CommandText = "SELECT id, score FROM runs ORDER BY score DESC, id";
        await using var reader = await command.ExecuteReaderAsync();
        var runs = new List<(long, int)>();
        while (await reader.ReadAsync())
        {
            runs.Add((reader.GetInt64(0), reader.GetInt32(1)));
        }
        return runs;
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public virtual ValueTask DisposeAsync()
    {
        Directory.Delete(DataDirectory, true);
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Must return a connection that is already open; the caller disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync();

    /// <summary>
    /// Returns the first column of the first row, or null when there are no rows, which the
    /// callers' Convert.ToInt64 turns into 0. That conversion also absorbs the different numeric
    /// types the two databases return for counts and sums.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }
}

public sealed class SqliteTestStorage : TestStorage
{
    public string FilePath => Path.Combine(DataDirectory, "stats.db");

    public override ValueTask DisposeAsync()
    {
        // Pooled connections in this process can keep the database file open after they are
        // closed, which can block deleting the folder on some systems. This empties the pools of
        // the whole process, not only this database's.
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }

    protected override async Task<DbConnection> OpenAsync()
    {
        // Without pooling, disposing the connection closes the file at once, so these checks leave
        // no handle behind.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }
}

public sealed class PostgresTestStorage : TestStorage
{
    private PostgresTestStorage(string connectionString) => ConnectionString = connectionString;

    public string ConnectionString { get; }

    public override IReadOnlyList<string> Args => [.. base.Args, "--Stats:Storage=postgres", $"--Stats:ConnectionString={ConnectionString}"];

    /// <summary>
    /// Construction is private because the database must be created first, which is asynchronous;
    /// each call gets a new one.
    /// </summary>
    public static async Task<PostgresTestStorage> CreateAsync() => new(await PostgresServer.CreateDatabaseAsync());

    public override async ValueTask DisposeAsync()
    {
        // The database lives on the server, outside the folder, so it is dropped separately.
        await PostgresServer.DropDatabaseAsync(ConnectionString);
        await base.DisposeAsync();
    }

    protected override async Task<DbConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }
}
