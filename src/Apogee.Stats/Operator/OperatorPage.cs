/*
 * Builds the operator's statistics page as one HTML string from the run store and the replay
 * sections. DrawAsync does the reading first: the overview, then the histogram counts, which need
 * the overview's total and its lowest and highest scores, then the replays. Only when all of it is
 * in memory does Render write the sections in page order into a single StringBuilder, so a failed
 * read leaves no half-drawn page. Numbers and dates are formatted with the invariant culture,
 * which also keeps the SVG coordinates valid on a server whose culture writes decimal commas.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Apogee.Game;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Operator;

/// <summary>
/// The operator's page: total runs, runs per rocket model, a score histogram drawn as SVG on the server, and the
/// ten best runs with their row ids (for the runs remove command) and device tags; then the replays (see
/// <see cref="ReplaySections"/>). Every stored text is HTML-encoded; the page runs no script.
/// </summary>
public static class OperatorPage
{
    private const int ChartWidth = 720;
    private const int ChartHeight = 240;

    /// <summary>Reads everything the page shows and draws it; the caller bounds the time and caches the result.</summary>
    public static async Task<string> DrawAsync(IRunStore store, ReplaySections replays, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // These reads run one after another, and this one must come first because the histogram is
        // planned from its score range.
        var overview = await store.GetOverviewAsync(cancellationToken);
        var buckets = await BucketsAsync(store, overview, cancellationToken);
        var replaySections = await replays.ReadAsync(cancellationToken);
        return Render(overview, buckets, now, replaySections);
    }

    internal static async Task<IReadOnlyList<Bucket>> BucketsAsync(IRunStore store, Overview overview, CancellationToken cancellationToken)
    {
        // Without a lowest and a highest score there is no range to split; the empty list makes
        // AppendHistogram write its "No runs yet" line.
        if (overview.LowestScore is not { } lowest || overview.HighestScore is not { } highest)
        {
            return [];
        }
        // For scores from 120 to 950 the span is 831, the width rounds up from 42 to 50, and 18
        // buckets run from 100-149 to 950-999, which takes 19 edge counts.
        var plan = Histogram.Plan(lowest, highest);
        // Each bucket's runs are those at or above its low bound less those above its high bound,
        // so the counts at the bucket edges (one more than there are buckets) give every bar.
        var atLeast = new long[plan.Count + 1];
        for (var i = 0; i < plan.Count; i++)
        {
            atLeast[i] = await AtLeastAsync(store, plan[i].Low, overview.TotalRuns, cancellationToken);
        }
        atLeast[plan.Count] = await AtLeastAsync(store, plan[^1].High + 1, overview.TotalRuns, cancellationToken);
        return [.. plan.Select((bounds, i) => new Bucket(bounds.Low, bounds.High, atLeast[i] - atLeast[i + 1]))];
    }

    private static async Task<long> AtLeastAsync(IRunStore store, long score, long total, CancellationToken cancellationToken)
    {
        // Buckets start and end on round multiples, so an edge can lie outside the int range: a
        // lowest score of int.MinValue with a width of 500,000,000 starts at -2,500,000,000. Such
        // edges are answered without a read, and the cast below cannot overflow.
        if (score <= int.MinValue)
        {
            return total;
        }
        if (score > int.MaxValue)
        {
            return 0;
        }
        var standing = await store.GetStandingAsync((int)score, cancellationToken);
        return standing.Greater + standing.Equal;
    }

    private static string Render(Overview overview, IReadOnlyList<Bucket> buckets, DateTimeOffset now, Action<StringBuilder> replays)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Apogee statistics</title>
            <style>
            body { font-family: sans-serif; margin: 2em; color: #1b1f2a; background: #f6f7fb; }
            h1 { margin-top: 0; } section { margin-bottom: 2em; }
            table { border-collapse: collapse; } th, td { padding: .25em .8em; text-align: left; border-bottom: 1px solid #d5d9e3; }
            td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
            svg { background: #fff; border: 1px solid #d5d9e3; } rect.bar { fill: #3b6fd8; } text { font-size: 11px; fill: #4a5163; }
            </style></head><body>
            <h1>Apogee statistics</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<section><p>Total runs: <strong id=\"total-runs\">{overview.TotalRuns}</strong></p><p class=\"drawn\">Drawn at <span id=\"drawn-at\">{now.UtcDateTime:yyyy-MM-dd HH:mm:ss}</span> UTC</p></section>\n");
        AppendRockets(html, overview);
        AppendHistogram(html, buckets);
        AppendBest(html, overview.BestRuns);
        // The replay sections were read earlier; this delegate only appends their markup to the
        // same builder, so its place here decides where they appear.
        replays(html);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendRockets(StringBuilder html, Overview overview)
    {
        html.Append("<section><h2>Runs per rocket model</h2><table id=\"rockets\"><tr><th>Model</th><th class=\"num\">Runs</th></tr>\n");
        // Walks the known models rather than the dictionary's keys, so a model without runs still
        // gets a row, with 0.
        foreach (var rocket in RocketModels.All)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{rocket}</td><td class=\"num\">{overview.RunsByRocket.GetValueOrDefault(rocket)}</td></tr>\n");
        }
        html.Append("</table></section>\n");
    }

    private static void AppendHistogram(StringBuilder html, IReadOnlyList<Bucket> buckets)
    {
        html.Append("<section><h2>Scores</h2>\n");
        if (buckets.Count == 0)
        {
            html.Append("<p id=\"no-runs\">No runs yet.</p></section>\n");
            return;
        }
        // The margins hold the labels: the top one has its baseline at y = 12, the bottom ones at
        // y = 232, which leaves 196 units for the bars.
        const int top = 16;
        const int bottom = 28;
        var plotHeight = ChartHeight - top - bottom;
        // The tallest bar sets the scale; the floor of 1 keeps the division below from being by
        // zero when the buckets hold no runs.
        var most = Math.Max(1, buckets.Max(bucket => bucket.Runs));
        var slot = (double)ChartWidth / buckets.Count;
        html.Append(CultureInfo.InvariantCulture,
            $"<svg id=\"histogram\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{ChartWidth}\" height=\"{ChartHeight}\" viewBox=\"0 0 {ChartWidth} {ChartHeight}\" role=\"img\" aria-label=\"Score histogram\">\n");
        for (var i = 0; i < buckets.Count; i++)
        {
            var bucket = buckets[i];
            // The cast comes before the division, which would otherwise be done in whole numbers
            // and flatten nearly all bars to 0. With a highest count of 200, a bucket of 50 runs
            // is 49 units high, and as SVG's y grows downwards its rectangle starts at 16 + 196 -
            // 49 = 163.
            var height = (double)bucket.Runs / most * plotHeight;
            // Each bar is inset by 1 on both sides of its slot: 20 buckets give slots of 36 and
            // bars 34 wide, with a gap of 2 between neighbours.
            var x = i * slot + 1;
            html.Append(CultureInfo.InvariantCulture,
                $"<rect class=\"bar\" data-low=\"{bucket.Low}\" data-high=\"{bucket.High}\" data-runs=\"{bucket.Runs}\" x=\"{x:0.##}\" y=\"{top + plotHeight - height:0.##}\" width=\"{Math.Max(1, slot - 2):0.##}\" height=\"{height:0.##}\"><title>{bucket.Low} to {bucket.High}: {Runs(bucket.Runs)}</title></rect>\n");
        }
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"2\" y=\"{top - 4}\">{Runs(most)}</text>\n");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"2\" y=\"{ChartHeight - 8}\">{buckets[0].Low}</text>\n");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{ChartWidth - 2}\" y=\"{ChartHeight - 8}\" text-anchor=\"end\">{buckets[^1].High}</text>\n");
        html.Append("</svg></section>\n");
    }

    private static string Runs(long count) => count == 1 ? "1 run" : string.Create(CultureInfo.InvariantCulture, $"{count} runs");

    private static void AppendBest(StringBuilder html, IReadOnlyList<StoredRun> best)
    {
        html.Append("<section><h2>Best ten runs</h2><table id=\"best\"><tr><th class=\"num\">#</th><th class=\"num\">Score</th><th>Rocket</th><th>Version</th><th>Device tag</th><th>Received (UTC)</th><th class=\"num\">Run id</th></tr>\n");
        for (var i = 0; i < best.Count; i++)
        {
            var (id, run) = best[i];
            // The version is stored text and must stay encoded here. The row number is just the
            // position in the list, so the ranking relies on the order in which the store returns
            // the runs.
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"num\">{i + 1}</td><td class=\"num\">{run.Score}</td><td>{run.Rocket}</td><td>{WebUtility.HtmlEncode(run.Version)}</td><td><code>{DeviceTag.Of(run.DeviceId)}</code></td><td>{run.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td class=\"num\">{id}</td></tr>\n");
        }
        html.Append("</table></section>\n");
    }
}
