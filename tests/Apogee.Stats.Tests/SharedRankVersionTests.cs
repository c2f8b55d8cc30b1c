using System.Diagnostics;
using System.Net;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Npgsql;

namespace Apogee.Stats.Tests;

/// <summary>
/// Two services on one PostgreSQL database. A cached rank answer is checked against the rank tree's version as the
/// service knows it from its own commits and from the others' notifications, with no round trip to the database.
/// </summary>
public sealed class SharedRankVersionTests : ServiceOnStorage
{
    [Fact]
    public async Task A_run_stored_by_another_instance_shows_in_this_one_s_cached_answer()
    {
        await using var other = await StatsHost.StartAsync(Storage);
        using (var first = await Host.PostRunAsync("FAST", "1.0", "device-1", 50))
        {
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        }
        Assert.Equal((1, 100.0), await Host.CompareAsync(50));

        using (var elsewhere = await other.PostRunAsync("FAST", "1.0", "device-2", 100))
        {
            Assert.Equal(HttpStatusCode.Created, elsewhere.StatusCode);
        }

        // However late the notification (on a busy machine), an answer is never trusted longer than this.
        await Task.Delay(PostgresRankVersion.TrustedFor);
        Assert.Equal((2, 100.0), await Host.CompareAsync(50));
    }

    [Fact]
    public async Task A_cached_answer_asks_the_database_nothing()
    {
        using (var stored = await Host.PostRunAsync("FAST", "1.0", "device-1", 50))
        {
            Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
        }
        Assert.Equal((2, 100.0), await Host.CompareAsync(40));
        // Time for the service to start listening and to confirm the version once.
        await Task.Delay(PostgresRankVersion.ConfirmEvery);

        var postgres = (PostgresTestStorage)Storage;
        await using var holder = new NpgsqlConnection(postgres.ConnectionString);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await using (var lockVersion = new NpgsqlCommand("LOCK TABLE rank_version IN ACCESS EXCLUSIVE MODE", holder, hold))
        {
            await lockVersion.ExecuteNonQueryAsync();
        }
        var answers = new List<(int, double)>();
        for (var i = 0; i < 10; i++)
        {
            answers.Add(await Host.CompareAsync(40));
        }
        using var uncached = await Host.Client.GetAsync("/api/stats/45/compare");
        await hold.RollbackAsync();

        Assert.All(answers, answer => Assert.Equal((2, 100.0), answer));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, uncached.StatusCode);
    }

    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
