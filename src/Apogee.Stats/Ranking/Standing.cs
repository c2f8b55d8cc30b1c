namespace Apogee.Stats.Ranking;

/// <summary>
/// Where a score stands among the stored runs: how many have a greater score, how many the same, how many in all.
/// </summary>
public readonly record struct Standing(long Greater, long Equal, long Total)
{
    /// <summary>
    /// The place: 1 + the runs with a strictly greater score. Tied runs share a place, a score above every run
    /// (or any score on an empty table) is place 1. Capped at the largest 32-bit integer, which the game reads.
    /// </summary>
    public int Absolute => (int)Math.Min(Greater + 1, int.MaxValue);

    /// <summary>
    /// The percentage of runs whose score is greater than or equal to this one, rounded up to two decimals so that
    /// "TOP x%" never claims more than is true. 0 when no run reaches the score, and on an empty table.
    /// </summary>
    public double Relative => Total == 0 ? 0 : (double)(Math.Ceiling(10_000m * (Greater + Equal) / Total) / 100m);
}
