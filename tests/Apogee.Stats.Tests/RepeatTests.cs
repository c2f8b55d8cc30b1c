/*
 * Posts runs to a StatsHost and counts what reaches the database, since the answer alone cannot
 * tell a stored run from a recognised repeat: both are Created. The shared tests cover repeats in
 * sequence, repeats at the same moment and a repeat after the window has passed. Derived classes
 * choose the storage, and each test starts its own host on it because the window setting differs.
 * The SQLite class adds a case that makes the insert itself fail, using a trigger in SQLite's own
 * syntax.
 */
using System.Net;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>An exact repeat of a signed post within the window is answered as stored and stored once.</summary>
public abstract class RepeatTests : IAsyncLifetime
{
    private TestStorage storage = null!;

    protected TestStorage Storage => storage;

    public async ValueTask InitializeAsync() => storage = await CreateStorageAsync();

    public async ValueTask DisposeAsync() => await storage.DisposeAsync();

    [Fact]
    public async Task A_replayed_post_is_answered_as_stored_but_stored_once()
    {
        await using var host = await StatsHost.StartAsync(storage);
        // Signed once and sent five times unchanged, as a captured post would be.
        var post = host.SignedFields("FAST", "1.0", "captured-device", "4321");

        var one = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await host.PostFieldsAsync(post);
            one.Add(response.StatusCode);
        }
        // Twenty equal posts in flight together: checking for a repeat and storing the run must
        // hold as one step, or several of them would get in.
        var together = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => host.PostFieldsAsync(host.SignedFields("EMP", "1.0", "other-device", "77"))));
        // Changing just the score, or just the device, makes a different run, so these two must be
        // stored.
        using var otherScore = await host.PostRunAsync("FAST", "1.0", "captured-device", 4322);
        using var otherDevice = await host.PostRunAsync("FAST", "1.0", "captured-device-2", 4321);

        Assert.All(one, status => Assert.Equal(HttpStatusCode.Created, status));
        Assert.All(together, response => Assert.Equal(HttpStatusCode.Created, response.StatusCode));
        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created), (otherScore.StatusCode, otherDevice.StatusCode));
        Assert.Equal(4, await storage.CountRunsAsync());
        Assert.Equal(4, await storage.CountTreeRootAsync());
        // The four runs are 77, 4321, 4321 and 4322. One is higher than 4321, so the rank is 2;
        // three of four are at least as high, so 75 percent.
        Assert.Equal((2, 75.0), await host.CompareAsync(4321));
    }

    [Fact]
    public async Task The_same_score_from_the_same_device_after_the_window_is_a_new_run()
    {
        await using var host = await StatsHost.StartAsync(storage, "--Stats:RepeatWindowSeconds=1");

        using (var first = await host.PostRunAsync("FAST", "1.0", "steady-player", 1200))
        {
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        }
        // Longer than the one-second window by a margin, so that the second post falls clearly
        // outside it.
        await Task.Delay(TimeSpan.FromSeconds(1.3));
        using var again = await host.PostRunAsync("FAST", "1.0", "steady-player", 1200);

        Assert.Equal(HttpStatusCode.Created, again.StatusCode);
        Assert.Equal(2, await storage.CountRunsAsync());
    }

    protected abstract Task<TestStorage> CreateStorageAsync();
}

public sealed class SqliteRepeatTests : RepeatTests
{
    [Fact]
    public async Task A_post_that_was_not_stored_is_stored_when_it_comes_again()
    {
        await using var host = await StatsHost.StartAsync(Storage);
        using (var warm = await host.PostRunAsync("FAST", "1.0", "warm-up", 1))
        {
            Assert.Equal(HttpStatusCode.Created, warm.StatusCode);
        }
        // Each insert into runs now fails with an error, while the rest of the database keeps
        // working. The run posted before it stays stored and counts towards the final two.
        await Storage.ExecuteAsync("CREATE TRIGGER full_runs BEFORE INSERT ON runs BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END");
        var post = host.SignedFields("FAST", "1.0", "unlucky-device", "900");
        using (var refused = await host.PostFieldsAsync(post))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            await Storage.ExecuteAsync("DROP TRIGGER full_runs");
            // The trigger is dropped before the wait, so the retry meets a working table. The wait
            // is the one the service asked for, and must be given as a number of seconds: Delta is
            // null for a date.
            await Task.Delay(refused.Headers.RetryAfter!.Delta!.Value);
        }

        using var again = await host.PostFieldsAsync(post);

        Assert.Equal(HttpStatusCode.Created, again.StatusCode);
        // The count is the real check. Had the refused post been remembered as stored, the retry
        // would still be answered Created, but only the warm-up run would be there.
        Assert.Equal(2, await Storage.CountRunsAsync());
    }

    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresRepeatTests : RepeatTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
