namespace Apogee.Stats.Seed;

/// <summary>
/// Scores for generated runs. "game" looks like real play: most runs end low, few climb far (log-normal, median
/// about 1,100 m, capped at 200,000), so there are many ties and some 10^5 distinct scores. "full" spreads runs
/// over every 32-bit score, so nearly every run has a score of its own.
/// </summary>
public sealed class ScoreGenerator(string spread, int seed)
{
    private readonly Random random = new(seed);

    public int Next()
    {
        if (spread == "full")
        {
            return random.Next(int.MinValue, int.MaxValue);
        }
        var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        return (int)Math.Min(200_000, Math.Exp(7 + (1.1 * normal)));
    }
}
