namespace Apogee.Stats.Tests.Support;

/// <summary>Tests that start their own services, each test over a fresh SQLite data folder.</summary>
public abstract class OnSqliteStorage : IAsyncLifetime
{
    protected SqliteTestStorage Storage { get; } = new();

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync() => await Storage.DisposeAsync();
}
