/*
 * Checks the bucket plan of the operator's histogram, first on worked ranges and then on random
 * ones. The range -7 to 13 has 21 values, too many for width 1, so width 2 starts at -8 and needs
 * 11 buckets.
 */
using Apogee.Stats.Operator;
using FsCheck.Xunit;

namespace Apogee.Stats.Tests;

public sealed class HistogramTests
{
    [Theory]
    [InlineData(0, 99, 0L, 5L, 20)]
    [InlineData(5, 5, 5L, 1L, 1)]
    [InlineData(-7, 12, -7L, 1L, 20)]
    [InlineData(-7, 13, -8L, 2L, 11)]
    [InlineData(1, 1000, 0L, 50L, 21)]
    [InlineData(int.MinValue, int.MaxValue, -2_500_000_000L, 500_000_000L, 10)]
    public void Buckets_have_a_round_width_and_start_on_a_multiple_of_it(int lowest, int highest, long firstLow, long width, int count)
    {
        var plan = Histogram.Plan(lowest, highest);
        Assert.Equal(count, plan.Count);
        Assert.Equal(firstLow, plan[0].Low);
        Assert.All(plan, bucket => Assert.Equal(width, bucket.High - bucket.Low + 1));
    }

    [Property(MaxTest = 500)]
    public bool Buckets_cover_the_range_without_gaps(int a, int b)
    {
        var (lowest, highest) = (Math.Min(a, b), Math.Max(a, b));
        var plan = Histogram.Plan(lowest, highest);
        var contiguous = plan.Zip(plan.Skip(1)).All(pair => pair.Second.Low == pair.First.High + 1);
        // Rounding the start down can cost one extra bucket: 1 to 1000 at width 50 runs from 0 to
        // 1049, which is 21.
        return contiguous && plan[0].Low <= lowest && plan[0].High >= lowest && plan[^1].High >= highest && plan[^1].Low <= highest
            && plan.Count <= Histogram.TargetBuckets + 1;
    }
}
