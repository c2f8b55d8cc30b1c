/*
 * Runs the apogee-stats commands against a database that a live StatsHost is serving at the same
 * time, then asks that host for ranks and overviews. Setup creates a storage, starts the host on
 * it and posts ten runs, so a test begins from the same known Scores. A test then changes the
 * database through StatsCommand or raw SQL and compares the host's answers with values worked out
 * from the plain score array. The tests live in the abstract base; the two derived classes supply
 * only the storage, so the same expectations hold for SQLite and PostgreSQL.
 */
using System.Net;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>
/// apogee-stats runs remove and ranks rebuild, against the database of a running service whose rank answers are
/// cached: the commands' changes must show in its very next answers.
/// </summary>
public abstract class OperatorCommandTests : IAsyncLifetime
{
    private static readonly int[] Scores = [900, 120, 450, 450, 300, 75, 2_000_000, 450, -5, 300];

    private TestStorage storage = null!;
    private StatsHost host = null!;

    public async ValueTask InitializeAsync()
    {
        storage = await CreateStorageAsync();
        host = await StatsHost.StartAsync(storage);
        // Posts go one at a time, in index order. Equal scores come from different devices (450
        // from cheater, device-3 and device-7), because an exact repeat from one device would be
        // answered as created without being stored, leaving fewer than ten runs.
        foreach (var (score, i) in Scores.Select((score, i) => (score, i)))
        {
            using var response = await host.PostRunAsync("FAST", "1.0", i is 6 or 2 ? "cheater" : $"device-{i}", score);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first, since it works on the storage until it stops.
        await host.DisposeAsync();
        await storage.DisposeAsync();
    }

    [Fact]
    public async Task Removing_a_run_by_its_id_takes_it_out_of_the_ranks_at_once()
    {
        var best = (await host.Services.GetRequiredService<IRunStore>().GetOverviewAsync(default)).BestRuns[0];
        Assert.Equal(2_000_000, best.Run.Score);

        var (exit, output, errors) = await StatsCommand.RunAsync(storage, "runs", "remove", "--id", best.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(exit == 0, errors);
        Assert.Contains($"removed run {best.Id}: score 2000000", output, StringComparison.Ordinal);
        Assert.Contains(DeviceTag.Of("cheater"), output, StringComparison.Ordinal);
        await AssertRanksMatchAsync([.. Scores.Where((_, i) => i != 6)]);
    }

    [Fact]
    public async Task Removing_a_device_takes_every_run_of_it_and_only_those()
    {
        // Asked once before, so that the service holds these answers: they must not outlive the removal.
        await AssertRanksMatchAsync(Scores);

        var (exit, output, errors) = await StatsCommand.RunAsync(storage, "runs", "remove", "--device", "cheater");

        Assert.True(exit == 0, errors);
        Assert.Contains("Removed 2 run(s)", output, StringComparison.Ordinal);
        await AssertRanksMatchAsync([.. Scores.Where((_, i) => i is not (6 or 2))]);
        var overview = await host.Services.GetRequiredService<IRunStore>().GetOverviewAsync(default);
        // Indexes 2 and 6 are gone: 10 - 2 = 8 runs, and with 2,000,000 removed the highest score
        // left is 900. The other two runs of 450 belong to other devices and stay.
        Assert.Equal((8, 8, -5, 900), (overview.TotalRuns, overview.RunsByRocket["FAST"], overview.LowestScore, overview.HighestScore));
    }

    [Fact]
    public async Task Rebuilding_mends_a_rank_tree_that_is_out_of_step_with_the_runs()
    {
        // Three kinds of damage at once: a level-8 count raised from 10 to 17, which is the figure
        // the command reports as counted before; a level-0 node missing; and a per-rocket count of
        // 1 where FAST has 10 runs.
        await storage.ExecuteAsync("UPDATE rank_nodes SET runs = runs + 7 WHERE level = 8");
        await storage.ExecuteAsync("DELETE FROM rank_nodes WHERE level = 0 AND prefix = 2147484098");
        await storage.ExecuteAsync("UPDATE rocket_counts SET runs = 1");

        var (exit, output, errors) = await StatsCommand.RunAsync(storage, "ranks", "rebuild");

        Assert.True(exit == 0, errors);
        Assert.Contains("from 10 run(s); the tree counted 17 before", output, StringComparison.Ordinal);
        await AssertRanksMatchAsync(Scores);
        Assert.Equal(10, (await host.Services.GetRequiredService<IRunStore>().GetOverviewAsync(default)).RunsByRocket["FAST"]);
    }

    [Fact]
    public async Task The_best_runs_stay_the_ten_best_through_batches_and_removals()
    {
        var store = host.Services.GetRequiredService<IRunStore>();
        var random = new Random(20260211);
        // The fixed seed repeats the same scores on each run of the test. Chunks of 37 make nine
        // batches, eight full ones and a last of 4, so the best ten must be kept up across batch
        // borders.
        var runs = Enumerable.Range(0, 300).Select(i => new Run("EMP", "1.0", $"batch-{i}", random.Next(0, 3000), DateTimeOffset.UtcNow)).ToArray();
        foreach (var batch in runs.Chunk(37))
        {
            await store.AddAsync(batch, default);
        }
        await AssertBestRunsAsync(store);

        var best = (await store.GetOverviewAsync(default)).BestRuns;
        // Takes out the first, the fourth and the last of the ten, so three runs from below the
        // old list have to move up into it.
        var (exit, _, errors) = await StatsCommand.RunAsync(storage, "runs", "remove", "--id", Id(best[0]), "--id", Id(best[3]), "--id", Id(best[9]));
        Assert.True(exit == 0, errors);
        await AssertBestRunsAsync(store);

        // With the list emptied, the rebuild can fill it only from the stored runs.
        await storage.ExecuteAsync("DELETE FROM best_runs");
        (exit, _, errors) = await StatsCommand.RunAsync(storage, "ranks", "rebuild");
        Assert.True(exit == 0, errors);
        await AssertBestRunsAsync(store);
    }

    /// <summary>
    /// Exit code 1 is a well-formed command that matches no run; 2 is a command that is wrong
    /// itself: no selector, an id that is not a number, or an unknown verb.
    /// </summary>
    [Theory]
    [InlineData(1, "runs", "remove", "--device", "nobody")]
    [InlineData(2, "runs", "remove")]
    [InlineData(2, "runs", "remove", "--id", "twelve")]
    [InlineData(2, "runs", "delete", "--id", "1")]
    public async Task A_command_that_matches_nothing_or_is_wrong_changes_nothing(int expectedExit, params string[] args)
    {
        var (exit, _, _) = await StatsCommand.RunAsync(storage, args);

        Assert.Equal(expectedExit, exit);
        await AssertRanksMatchAsync(Scores);
    }

    protected abstract Task<TestStorage> CreateStorageAsync();

    private static string Id(StoredRun run) => run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The operator's best runs are the ten best of all runs stored, ties to the older run.</summary>
    private async Task AssertBestRunsAsync(IRunStore store)
    {
        var expected = (await storage.ReadRunsByScoreAsync()).Take(10);
        var shown = (await store.GetOverviewAsync(default)).BestRuns.Select(run => (run.Id, run.Run.Score));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// Takes the scores that should be left, in any order, and recomputes each answer by counting.
    /// The stored runs and the tree's root must both agree with the array's length before single
    /// ranks are compared.
    /// </summary>
    private async Task AssertRanksMatchAsync(int[] scores)
    {
        Assert.Equal(scores.Length, await storage.CountRunsAsync());
        Assert.Equal(scores.Length, await storage.CountTreeRootAsync());
        // Besides the scores themselves, asks at both ends of the int range, where a rank is first
        // or behind all runs, and at 0 and 451, which no run has.
        foreach (var query in scores.Concat([int.MinValue, 0, 451, int.MaxValue]))
        {
            var atLeast = scores.Count(score => score >= query);
            // The rank counts strictly higher scores, so ties share it; the percentage counts
            // scores at least as high, rounded up to hundredths. For 450 among all ten: 2 higher
            // gives rank 3, and 5 of 10 gives 50. Without the 2,000,000: rank 2, and 4 of 9 is
            // 44.44…, rounded up to 44.45.
            var expected = (scores.Count(score => score > query) + 1, (double)(Math.Ceiling(10_000m * atLeast / scores.Length) / 100m));
            Assert.Equal((query, expected), (query, await host.CompareAsync(query)));
        }
    }
}

public sealed class SqliteOperatorCommandTests : OperatorCommandTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresOperatorCommandTests : OperatorCommandTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
