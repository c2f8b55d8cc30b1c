/*
 * Tests the arithmetic of the rank tree in memory, without a service or database. Each score adds
 * one to every node on its PathOf, and the counts that RangesAbove, NodeAt and the root then give
 * are compared with plain counting over the array. BoundaryScores feeds the property both its
 * scores and its query, and a separate theory pins the key that orders the scores.
 */
using Apogee.Stats.Ranking;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Apogee.Stats.Tests;

/// <summary>The rank tree's arithmetic against counting by hand, on scores crowded at the digit boundaries.</summary>
public sealed class RankTreeTests
{
    [Property(Arbitrary = [typeof(BoundaryScores)], MaxTest = 300)]
    public bool Counts_from_the_tree_equal_counts_by_hand(int[] scores, int query)
    {
        var nodes = new Dictionary<RankNode, long>();
        foreach (var node in scores.SelectMany(RankTree.PathOf))
        {
            // A node's count is the number of scores whose path passes through it, duplicates
            // included, so equal scores raise the same nodes again.
            nodes[node] = nodes.GetValueOrDefault(node) + 1;
        }
        // Both ends of a range are inclusive. The ranges must not overlap, or a score would be
        // summed twice, and must leave out the query itself, which is counted at level 0.
        var greater = RankTree.RangesAbove(query)
            .Sum(range => nodes.Where(pair => pair.Key.Level == range.Level && pair.Key.Prefix >= range.First && pair.Key.Prefix <= range.Last).Sum(pair => pair.Value));
        var equal = nodes.GetValueOrDefault(RankTree.NodeAt(query, 0));
        // An empty array leaves the dictionary empty, and the defaults then give zero for all
        // three counts.
        var total = nodes.GetValueOrDefault(new RankNode(RankTree.RootLevel, 0));
        return greater == scores.Count(score => score > query) && equal == scores.Count(score => score == query) && total == scores.Length;
    }

    /// <summary>
    /// The keys are the scores shifted up by 2^31, so that the lowest is 0 and unsigned order
    /// matches signed order: -1 becomes 2147483647, which is 0x7FFF_FFFF.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0L)]
    [InlineData(-1, 0x7FFF_FFFFL)]
    [InlineData(0, 0x8000_0000L)]
    [InlineData(int.MaxValue, 0xFFFF_FFFFL)]
    public void Keys_keep_the_order_of_scores(int score, long key) => Assert.Equal(key, RankTree.KeyOf(score));

    public static class BoundaryScores
    {
        public static Arbitrary<int> Scores() => Gen.OneOf(
            Gen.Choose(-40, 40),
            Gen.Elements(int.MinValue, int.MinValue + 1, int.MaxValue, int.MaxValue - 1, 15, 16, 17, 255, 256, 4095, 4096, 65535, 65536, -16, -17, 0x0FFF_FFFF, 0x1000_0000),
            ArbMap.Default.GeneratorFor<int>()).ToArbitrary();
    }
}
