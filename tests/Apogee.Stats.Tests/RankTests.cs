/*
 * Checks the rank and percentage the service gives a score, by filling the table with known runs
 * and comparing each answer with figures worked out by hand or by counting. The facts sit in an
 * abstract class, and each sealed subclass runs them on its own database through
 * CreateStorageAsync. Runs go in by signed posts or, for larger sets, through AddAsync straight
 * into the store, and answers are read back with CompareAsync. The expected figures count the
 * whole table, so they hold only if it starts empty.
 */
using System.Net;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>Rank answers over real HTTPS on tables of known runs, ties included.</summary>
public abstract class RankTests : ServiceOnStorage
{
    [Fact]
    public async Task Places_and_percentages_on_a_table_with_ties()
    {
        int[] scores = [500, 400, 400, 300, 300, 300, 200, 100, 0, -50];
        foreach (var (score, i) in scores.Select((score, i) => (score, i)))
        {
            using var response = await Host.PostRunAsync("FAST", "1.0", $"device-{i}", score);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }

        (int Query, int Absolute, double Relative)[] expected =
        [
            (int.MaxValue, 1, 0), (600, 1, 0), (500, 1, 10), (450, 2, 10), (400, 2, 30), (300, 4, 60), (250, 7, 60),
            (200, 7, 70), (0, 9, 90), (-50, 10, 100), (-51, 11, 100), (int.MinValue, 11, 100),
        ];
        // The rank is one more than the number of greater scores, and the percentage is the share
        // of scores at or above the query. For 400 one score is greater and three of ten are at
        // least as high, giving 2 and 30; for 450, which no run has, the rank is also 2 but the
        // share is 10.
        foreach (var (query, absolute, relative) in expected)
        {
            Assert.Equal((query, absolute, relative), await CompareWithQueryAsync(query));
        }
    }

    [Fact]
    public async Task An_empty_table_puts_every_score_first_with_zero_percent()
    {
        Assert.Equal((1, 0.0), await Host.CompareAsync(0));
        Assert.Equal((1, 0.0), await Host.CompareAsync(int.MinValue));
    }

    [Fact]
    public async Task Percentages_are_rounded_up_to_two_decimals()
    {
        await AddAsync([1, 2, 3]);

        // One of three is 33.333 percent, so rounding to the nearest would give 33.33; the
        // expected 33.34 pins rounding up.
        Assert.Equal((1, 33.34), await Host.CompareAsync(3));
        Assert.Equal((2, 66.67), await Host.CompareAsync(2));
        Assert.Equal((3, 100.0), await Host.CompareAsync(1));
    }

    [Fact]
    public async Task Ranks_match_counting_by_hand_on_scores_crowded_at_digit_boundaries()
    {
        var random = new Random(20261223);
        int[] edges = [int.MinValue, -65536, -4097, -256, -17, -16, -1, 0, 15, 16, 255, 256, 4095, 4096, 65535, 65536, 0x0FFF_FFFF, 0x1000_0000, int.MaxValue];
        // An edge plus an offset can pass the end of the int range; in C#'s default unchecked
        // context it wraps to the other end and is still a usable score.
        var scores = Enumerable.Range(0, 4000)
            .Select(_ => random.Next(3) switch
            {
                0 => edges[random.Next(edges.Length)] + random.Next(-2, 3),
                1 => random.Next(-300, 300),
                _ => random.Next(int.MinValue, int.MaxValue),
            })
            .ToArray();
        await AddAsync(scores);

        var queries = edges.Concat(scores.Take(150)).Concat(Enumerable.Range(0, 50).Select(_ => random.Next(int.MinValue, int.MaxValue)));
        foreach (var query in queries)
        {
            var greater = scores.Count(score => score > query);
            var atLeast = scores.Count(score => score >= query);
            // Decimal keeps the product exact before the ceiling, so no binary rounding error can
            // push a whole number up by 0.01. One score of 4000 gives 2.5, then 3, then 0.03.
            var relative = Math.Ceiling(10_000m * atLeast / scores.Length) / 100m;
            Assert.Equal((query, greater + 1, (double)relative), await CompareWithQueryAsync(query));
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("+1")]
    [InlineData("01")]
    [InlineData("1e3")]
    [InlineData("%20")]
    [InlineData("1'%20OR%20'1'='1")]
    public async Task A_rank_request_for_a_score_that_is_no_32_bit_integer_is_refused(string score)
    {
        using var response = await Host.Client.GetAsync($"/api/stats/{score}/compare");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("32-bit", await StatsHost.ReasonAsync(response), StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the query beside its answer, so that a failed comparison in a loop shows which query
    /// went wrong.
    /// </summary>
    private async Task<(int, int, double)> CompareWithQueryAsync(int query)
    {
        var (absolute, relative) = await Host.CompareAsync(query);
        return (query, absolute, relative);
    }

    /// <summary>Seeds through the service's own store, in batches as the writer would send them.</summary>
    private async Task AddAsync(IEnumerable<int> scores)
    {
        var store = Host.Services.GetRequiredService<IRunStore>();
        // The index makes every device id in one call distinct, so equal scores stay separate
        // runs.
        foreach (var batch in scores.Select((score, i) => new Run("FAST", "1.0", $"device-{i}", score, DateTimeOffset.UtcNow)).Chunk(RunWriter.MaxBatch))
        {
            await store.AddAsync(batch, default);
        }
    }
}

public sealed class SqliteRankTests : RankTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresRankTests : RankTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
