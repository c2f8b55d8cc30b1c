using Apogee.Stats.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Apogee.Stats.Tests.Support;

/// <summary>A back end for one test: a data folder, and either the SQLite file in it or a fresh PostgreSQL database.</summary>
public abstract class TestStorage : IAsyncDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("apogee-stats-data-").FullName;

    public virtual IReadOnlyList<string> Args => [$"--Stats:DataDirectory={DataDirectory}"];

    /// <summary>Rows in the runs table, read with plain SQL behind the service's back.</summary>
    public abstract Task<long> CountRunsAsync();

    /// <summary>A store on the same data, for seeding and reading without HTTP.</summary>
    public abstract IRunStore OpenStore();

    public virtual ValueTask DisposeAsync()
    {
        Directory.Delete(DataDirectory, true);
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

public sealed class SqliteTestStorage : TestStorage
{
    public string FilePath => Path.Combine(DataDirectory, "stats.db");

    public override async Task<long> CountRunsAsync()
    {
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM runs";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    public override IRunStore OpenStore() => SqliteRunStore.ForFile(FilePath);

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}

public sealed class PostgresTestStorage : TestStorage
{
    private PostgresTestStorage(string connectionString) => ConnectionString = connectionString;

    public string ConnectionString { get; }

    public override IReadOnlyList<string> Args => [.. base.Args, "--Stats:Storage=postgres", $"--Stats:ConnectionString={ConnectionString}"];

    public static async Task<PostgresTestStorage> CreateAsync() => new(await PostgresServer.CreateDatabaseAsync());

    public override async Task<long> CountRunsAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM runs", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    public override IRunStore OpenStore() => new PostgresRunStore(ConnectionString);

    public override async ValueTask DisposeAsync()
    {
        await PostgresServer.DropDatabaseAsync(ConnectionString);
        await base.DisposeAsync();
    }
}
