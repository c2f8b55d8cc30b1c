using System.Net;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>
/// The verification queue lives in the database: what was stored but not yet verified when a service stopped, or was
/// killed in the middle of verifying it, gets its verdict after the restart, and each replay gets exactly one.
/// </summary>
public abstract class VerificationQueueTests : IAsyncLifetime
{
    private const int Copies = 8;

    protected TestStorage Storage { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Storage = await CreateStorageAsync();

    public async ValueTask DisposeAsync() => await Storage.DisposeAsync();

    [Fact]
    public async Task Replays_stored_by_a_service_that_stopped_before_verifying_them_are_verified_after_the_restart()
    {
        var ids = new List<long>();
        // With no workers the uploads are accepted but stay queued. The block's end disposes the
        // host, so the restarted service alone can give the verdicts.
        await using (var host = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=0"))
        {
            for (var i = 0; i < 3; i++)
            {
                var (status, id) = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(i), host.Key);
                Assert.Equal(HttpStatusCode.Accepted, status);
                ids.Add(id);
            }
            Assert.Equal("queued", (await ReplayUploads.StatusAsync(host.Client, ids[0])).GetProperty("status").GetString());
        }

        await using var restarted = await StatsHost.StartAsync(Storage);
        foreach (var id in ids)
        {
            Assert.Equal("verified", (await ReplayUploads.VerdictAsync(restarted.Client, id)).GetProperty("status").GetString());
        }
    }

    [Fact]
    public async Task Copies_that_arrive_while_their_run_waits_wait_for_its_verdict_and_are_never_flown_again()
    {
        var ids = new List<long>();
        await using (var paused = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=0"))
        {
            for (var i = 0; i < 4; i++)
            {
                var (_, id) = await ReplayUploads.UploadAsync(paused.Client, SampleReplays.Copy(3, i), paused.Key, $"device-{i}");
                ids.Add(id);
            }
        }

        await using var verifying = await StatsHost.StartAsync(Storage);
        var statuses = new List<string?>();
        foreach (var id in ids)
        {
            statuses.Add((await ReplayUploads.VerdictAsync(verifying.Client, id)).GetProperty("status").GetString());
        }

        Assert.Equal(["verified", "duplicate", "duplicate", "duplicate"], statuses);
        Assert.Equal(3, await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE attempts = 0 AND status = 'duplicate'"));
    }

    [Fact]
    public async Task A_replay_given_back_for_running_out_of_time_waits_out_its_delay_and_is_tried_again()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=0");
        var (_, id) = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(0), host.Key);
        var store = host.Services.GetRequiredService<IReplayStore>();
        var now = DateTimeOffset.UtcNow;
        Assert.Equal(id, Assert.Single(await store.ClaimAsync("here", 4, now, now.AddMinutes(2), CancellationToken.None)).Id);

        await store.RecordAsync("here", [new Judgement(id, ReplayStatus.Queued, "out of time", RetryAfter: TimeSpan.FromMinutes(10))], now, CancellationToken.None);

        Assert.Equal("queued", (await ReplayUploads.StatusAsync(host.Client, id)).GetProperty("status").GetString());
        Assert.Empty(await store.ClaimAsync("here", 4, now.AddMinutes(9), now.AddMinutes(11), CancellationToken.None));
        var again = Assert.Single(await store.ClaimAsync("here", 4, now.AddMinutes(10), now.AddMinutes(12), CancellationToken.None));
        Assert.Equal((id, 2), (again.Id, again.Attempts));
    }

    [Fact]
    public async Task Replays_a_killed_service_was_verifying_are_verified_once_after_it()
    {
        var ids = new List<long>();
        // A short lease, so that its claims run out soon after the kill. Its re-simulations stop after three quarters
        // of the lease, which a loaded machine reaches: what it gives back is ready again at once (no retry delay),
        // or the restarted service would wait a minute or more to take it up.
        await using (var service = await ServiceProcess.StartAsync(Storage, StatsHost.NewKey(), "--Stats:Verification:Workers=1", "--Stats:Verification:MaxSeconds=4", "--Stats:Verification:LeaseSeconds=5", "--Stats:Verification:RetrySeconds=0"))
        {
            for (var i = 0; i < Copies; i++)
            {
                var (status, id) = await ReplayUploads.UploadAsync(service.Client, SampleReplays.Copy(0, i), service.Key);
                Assert.Equal(HttpStatusCode.Accepted, status);
                ids.Add(id);
            }
            await service.KillAsync();
        }
        Assert.True(await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE status IN ('queued', 'verifying')") > 0, "the service was killed before it verified everything");

        // The killed service's claims ran out after its own short lease (or were released at the start, on SQLite); this
        // one verifies with the tests' patient limits, so that no verdict depends on the machine's speed.
        await using var restarted = await StatsHost.StartAsync(Storage);
        var statuses = new List<string?>();
        foreach (var id in ids)
        {
            statuses.Add((await ReplayUploads.VerdictAsync(restarted.Client, id)).GetProperty("status").GetString());
        }

        Assert.Equal(["verified", .. Enumerable.Repeat("duplicate", Copies - 1)], statuses);
        Assert.Single((await ReplayUploads.LeaderboardAsync(restarted.Client)).GetProperty("entries").EnumerateArray());
        Assert.Equal(0, await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE claimed_by IS NOT NULL OR judged_at IS NULL"));
    }

    protected abstract Task<TestStorage> CreateStorageAsync();
}

public sealed class SqliteVerificationQueueTests : VerificationQueueTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresVerificationQueueTests : VerificationQueueTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();

    [Fact]
    public async Task Two_services_on_one_database_share_the_queue_and_verify_each_replay_once()
    {
        const int Runs = 6;
        const int CopiesEach = 4;
        await using var first = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=2");
        await using var second = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=2", $"--Stats:ApiKey={first.Key}");

        var uploads = Enumerable.Range(0, Runs * CopiesEach).Select(async n =>
        {
            var host = n % 2 == 0 ? first : second;
            var (status, id) = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Copy(n % Runs, n / Runs), first.Key, $"device-{n}");
            Assert.Equal(HttpStatusCode.Accepted, status);
            return id;
        });
        var ids = await Task.WhenAll(uploads);
        // A copy verified before the first upload of its run is listed as a duplicate once that one is verified too.
        var deadline = DateTime.UtcNow + StatsHost.Patience;
        while (await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE status IN ('queued', 'verifying')") > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"replays are still waiting after {StatsHost.Patience.TotalSeconds} s");
            await Task.Delay(100);
        }
        var verdicts = await Task.WhenAll(ids.Select(id => ReplayUploads.VerdictAsync(id % 2 == 0 ? first.Client : second.Client, id)));

        Assert.Equal(Runs, verdicts.Count(v => v.GetProperty("status").GetString() == "verified"));
        Assert.Equal(Runs * (CopiesEach - 1), verdicts.Count(v => v.GetProperty("status").GetString() == "duplicate"));
        // Each run is flown again once; its copies wait for that verdict and never reach a worker.
        Assert.Equal(Runs, await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE attempts = 1 AND status = 'verified'"));
        Assert.Equal(Runs * (CopiesEach - 1), await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE attempts = 0 AND status = 'duplicate' AND judged_at IS NOT NULL"));
        Assert.Equal(2, await Storage.CountAsync("SELECT COUNT(DISTINCT judged_by) FROM replays"));
        Assert.Equal(Runs, await Storage.CountAsync("SELECT COUNT(DISTINCT fingerprint) FROM replays WHERE status = 'verified'"));
        foreach (var host in new[] { first, second })
        {
            Assert.Equal(Runs, (await ReplayUploads.LeaderboardAsync(host.Client, "?limit=100")).GetProperty("entries").GetArrayLength());
        }
    }
}
