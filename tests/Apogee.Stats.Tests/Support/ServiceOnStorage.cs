namespace Apogee.Stats.Tests.Support;

/// <summary>Tests that each get their own running service over their own empty storage.</summary>
public abstract class ServiceOnStorage : IAsyncLifetime
{
    protected TestStorage Storage { get; private set; } = null!;

    protected StatsHost Host { get; private set; } = null!;

    public async ValueTask InitializeAsync()
    {
        Storage = await CreateStorageAsync();
        Host = await StatsHost.StartAsync(Storage);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        await Storage.DisposeAsync();
    }

    protected abstract Task<TestStorage> CreateStorageAsync();
}
