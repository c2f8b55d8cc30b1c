namespace Apogee.Stats.Operator;

/// <summary>One bar of the histogram: the runs with a score from Low to High, both included.</summary>
public readonly record struct Bucket(long Low, long High, long Runs);

/// <summary>
/// Splits the stored score range into about <see cref="TargetBuckets"/> buckets of a round width
/// (1, 2 or 5 times a power of ten) that start on a multiple of that width.
/// </summary>
public static class Histogram
{
    public const int TargetBuckets = 20;

    /// <summary>The bucket bounds (Low, High) covering lowest .. highest; runs are filled in by the caller.</summary>
    public static IReadOnlyList<(long Low, long High)> Plan(int lowest, int highest)
    {
        var span = (long)highest - lowest + 1;
        var width = RoundWidth((span + TargetBuckets - 1) / TargetBuckets);
        var start = FloorToMultiple(lowest, width);
        var bounds = new List<(long, long)>();
        for (var low = start; low <= highest; low += width)
        {
            bounds.Add((low, low + width - 1));
        }
        return bounds;
    }

    private static long RoundWidth(long atLeast)
    {
        for (long power = 1; ; power *= 10)
        {
            foreach (var step in (ReadOnlySpan<long>)[1, 2, 5])
            {
                if (step * power >= atLeast)
                {
                    return step * power;
                }
            }
        }
    }

    private static long FloorToMultiple(long value, long width) => value >= 0 ? value / width * width : -((-value + width - 1) / width * width);
}
