/*
 * Starts the service on a storage, stops or kills it, starts it again on the same storage and
 * compares what is stored and answered. The abstract class holds the tests, and its two derived
 * classes run them on SQLite and on PostgreSQL through CreateStorageAsync. xUnit builds a new
 * instance for each test and awaits InitializeAsync first, so no test sees another's storage
 * field. Within a test the storage outlives the hosts, because it is disposed last, in
 * DisposeAsync.
 */
using System.Net;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>Acknowledged runs survive a restart, even when the service is killed while posts are arriving.</summary>
public abstract class RestartTests : IAsyncLifetime
{
    private TestStorage storage = null!;

    public async ValueTask InitializeAsync() => storage = await CreateStorageAsync();

    public async ValueTask DisposeAsync() => await storage.DisposeAsync();

    [Fact]
    public async Task A_killed_service_keeps_every_run_it_acknowledged()
    {
        var key = StatsHost.NewKey();
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        await using (var service = await ServiceProcess.StartAsync(storage, key))
        {
            using var enough = new CancellationTokenSource();
            var posters = Enumerable.Range(0, 16).Select(poster => Task.Run(async () =>
            {
                for (var i = 0; !enough.IsCancellationRequested; i++)
                {
                    var deviceId = $"device-{poster}-{i}";
                    try
                    {
                        using var response = await service.PostRunAsync(deviceId, i);
                        // A run counts as acknowledged once its 201 has arrived here. One stored
                        // just before the kill may miss its answer, which the test allows.
                        if (response.StatusCode == HttpStatusCode.Created)
                        {
                            acknowledged.Add(deviceId);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        return;
                    }
                }
            })).ToArray();
            while (acknowledged.Count < 300)
            {
                await Task.Delay(10);
            }
            // The kill comes before the cancellation so that posters are still posting when the
            // process dies. Each then ends on a failed request or on the token.
            await service.KillAsync();
            await enough.CancelAsync();
            await Task.WhenAll(posters);
        }

        await using var restarted = await StatsHost.StartAsync(storage);
        var stored = await storage.ReadDeviceIdsAsync();
        // The first argument is the superset: extra stored runs are fine, a missing acknowledged
        // one is not.
        Assert.Subset(stored, acknowledged.ToHashSet());
        Assert.Equal(await storage.CountRunsAsync(), await storage.CountTreeRootAsync());
        // The absolute rank is one more than the number of runs with a higher score. No run scores
        // as low as int.MinValue, so 300 stored runs would give rank 301.
        Assert.Equal(stored.Count, (await restarted.CompareAsync(int.MinValue)).Absolute - 1);
    }

    [Fact]
    public async Task A_stopped_and_restarted_service_answers_as_before()
    {
        (int, double) before;
        await using (var host = await StatsHost.StartAsync(storage))
        {
            foreach (var (score, i) in new[] { 10, 20, 20, 30 }.Select((score, i) => (score, i)))
            {
                using var response = await host.PostRunAsync("ENERGY", "1.0", $"device-{i}", score);
                Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            }
            before = await host.CompareAsync(20);
        }

        await using var again = await StatsHost.StartAsync(storage);
        // One run beats 20, hence rank 2; three of the four runs score 20 or more, hence 75
        // percent.
        Assert.Equal((2, 75.0), before);
        Assert.Equal(before, await again.CompareAsync(20));
        Assert.Equal(4, await storage.CountRunsAsync());
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused_and_left_alone()
    {
        await (await StatsHost.StartAsync(storage)).DisposeAsync();
        var version = await storage.CountAsync("SELECT version FROM schema_version");
        await storage.ExecuteAsync("UPDATE schema_version SET version = 99");

        var error = await Assert.ThrowsAsync<StorageException>(() => StatsHost.StartAsync(storage));

        Assert.Contains("schema version 99", error.Message, StringComparison.Ordinal);
        // Putting the old number back and starting once more shows that the refused start left a
        // working database.
        await storage.ExecuteAsync(FormattableString.Invariant($"UPDATE schema_version SET version = {version}"));
        await (await StatsHost.StartAsync(storage)).DisposeAsync();
    }

    protected abstract Task<TestStorage> CreateStorageAsync();
}

public sealed class SqliteRestartTests : RestartTests
{
    /// <summary>
    /// Task&lt;T&gt; is invariant, so the base type has to be named for the result to convert.
    /// </summary>
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresRestartTests : RestartTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
