namespace Apogee.Stats.Ranking;

/// <summary>A node of the rank tree: the runs whose score key, shifted right by 4 × level bits, equals the prefix.</summary>
public readonly record struct RankNode(int Level, long Prefix);

/// <summary>The nodes of one level with prefixes from First to Last, both included (empty when First &gt; Last).</summary>
public readonly record struct RankRange(int Level, long First, long Last);

/// <summary>
/// Run counts kept in a 16-way radix tree over the 32-bit score: level 0 has one node per distinct score,
/// each level above merges 16 neighbouring nodes of the one below, and level 8 is a single root that counts
/// every run. Storing a run adds one to the 9 nodes on its score's path. The runs above a score are the
/// siblings to the right of that path, at most 15 nodes on each of 8 levels, so a rank costs at most 120
/// indexed rows whatever the number of runs or of distinct scores.
/// </summary>
public static class RankTree
{
    public const int DigitBits = 4;
    public const int RootLevel = 32 / DigitBits;
    public const long DigitMask = (1 << DigitBits) - 1;

    /// <summary>Maps a signed score to 0 .. 2^32 - 1 keeping its order.</summary>
    public static long KeyOf(int score) => (uint)score ^ 0x8000_0000u;

    public static RankNode NodeAt(int score, int level) => new(level, KeyOf(score) >> (DigitBits * level));

    /// <summary>The nodes a run with this score counts in, from its own score (level 0) up to the root.</summary>
    public static IEnumerable<RankNode> PathOf(int score)
    {
        for (var level = 0; level <= RootLevel; level++)
        {
            yield return NodeAt(score, level);
        }
    }

    /// <summary>The nodes that together hold exactly the runs with a greater score.</summary>
    public static IEnumerable<RankRange> RangesAbove(int score)
    {
        for (var level = 0; level < RootLevel; level++)
        {
            var prefix = NodeAt(score, level).Prefix;
            yield return new RankRange(level, prefix + 1, prefix | DigitMask);
        }
    }
}
