using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>
/// What a batch of runs adds to the rank tree and the per-rocket counts, one delta per touched row. The rows are
/// in (level, prefix) order so concurrent writers lock them in the same order and never deadlock.
/// </summary>
public sealed class BatchTotals
{
    private BatchTotals(IReadOnlyList<KeyValuePair<RankNode, long>> nodes, IReadOnlyList<KeyValuePair<string, long>> rockets)
    {
        Nodes = nodes;
        Rockets = rockets;
    }

    public IReadOnlyList<KeyValuePair<RankNode, long>> Nodes { get; }

    public IReadOnlyList<KeyValuePair<string, long>> Rockets { get; }

    public static BatchTotals Of(IReadOnlyList<Run> runs)
    {
        var nodes = new Dictionary<RankNode, long>();
        var rockets = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            foreach (var node in RankTree.PathOf(run.Score))
            {
                nodes[node] = nodes.GetValueOrDefault(node) + 1;
            }
            rockets[run.Rocket] = rockets.GetValueOrDefault(run.Rocket) + 1;
        }
        return new BatchTotals(
            [.. nodes.OrderBy(pair => pair.Key.Level).ThenBy(pair => pair.Key.Prefix)],
            [.. rockets.OrderBy(pair => pair.Key, StringComparer.Ordinal)]);
    }
}
