using System.Globalization;
using System.Net;
using System.Text;
using Apogee.Game;
using Apogee.Stats.Storage;
using Apogee.Stats.Verification;

namespace Apogee.Stats.Operator;

/// <summary>
/// The replays on the operator's page: the verified leaderboard (players' runs), the verification queue (all instances)
/// and this instance's workers, how many replays got each verdict, and the latest suspicious runs (mismatches and
/// unverifiable ones), with the platform each claims and where its replay first differs from what the file claims.
/// </summary>
public sealed class ReplaySections(IReplayStore replays, VerificationService verification)
{
    private const int Suspicious = 20;

    /// <summary>Reads what the sections show; the caller draws them into the page.</summary>
    public async Task<Action<StringBuilder>> ReadAsync(CancellationToken cancellationToken)
    {
        var overview = await replays.GetOverviewAsync(Suspicious, cancellationToken);
        var queue = new QueueState(verification.Workers, verification.Busy, verification.PerSecond);
        return html => Render(html, overview, queue);
    }

    private readonly record struct QueueState(int Workers, int Busy, double PerSecond);

    private static void Render(StringBuilder html, ReplayOverview overview, QueueState queue)
    {
        AppendLeaderboard(html, overview.Best);
        AppendQueue(html, overview, queue);
        AppendVerdicts(html, overview.ByStatus);
        AppendSuspicious(html, overview.Suspicious);
    }

    private static void AppendLeaderboard(StringBuilder html, IReadOnlyList<LeaderboardEntry> best)
    {
        html.Append("<section><h2>Verified leaderboard</h2>\n");
        if (best.Count == 0)
        {
            html.Append("<p id=\"no-verified\">No verified runs yet.</p></section>\n");
            return;
        }
        html.Append("<table id=\"verified\"><tr><th class=\"num\">#</th><th class=\"num\">Score</th><th>Model</th><th>Device tag</th><th>Uploaded (UTC)</th><th class=\"num\">Replay id</th></tr>\n");
        foreach (var row in Api.LeaderboardCache.Rank(best))
        {
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"num\">{row.Rank}</td><td class=\"num\">{row.Score}</td><td>{WebUtility.HtmlEncode(row.Model)}</td><td><code>{row.Device}</code></td><td>{row.Date:yyyy-MM-dd HH:mm:ss}</td><td class=\"num\">{row.Replay}</td></tr>\n");
        }
        html.Append("</table></section>\n");
    }

    private static void AppendQueue(StringBuilder html, ReplayOverview overview, QueueState queue)
    {
        var queued = overview.ByStatus.GetValueOrDefault(ReplayStatus.Queued);
        var verifying = overview.ByStatus.GetValueOrDefault(ReplayStatus.Verifying);
        html.Append("<section><h2>Verification queue</h2><table id=\"queue\">\n");
        html.Append(CultureInfo.InvariantCulture, $"<tr><th>Waiting, all instances</th><td class=\"num\" id=\"queue-waiting\">{queued + verifying}</td><td>{queued} queued, {verifying} being verified</td></tr>\n");
        var oldest = overview.OldestWaiting is { } at ? $"{at.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC" : "none waiting";
        html.Append(CultureInfo.InvariantCulture, $"<tr><th>Oldest waiting since</th><td colspan=\"2\">{oldest}</td></tr>\n");
        html.Append(CultureInfo.InvariantCulture, $"<tr><th>Workers on this instance</th><td class=\"num\" id=\"queue-workers\">{queue.Workers}</td><td>{queue.Busy} busy, {queue.PerSecond:0.#} verdicts a second lately</td></tr>\n");
        html.Append("</table></section>\n");
    }

    private static void AppendVerdicts(StringBuilder html, IReadOnlyDictionary<string, long> byStatus)
    {
        html.Append("<section><h2>Verdicts</h2><table id=\"verdicts\"><tr><th>Verdict</th><th class=\"num\">Replays</th></tr>\n");
        foreach (var verdict in ReplayStatus.Verdicts)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{verdict}</td><td class=\"num\">{byStatus.GetValueOrDefault(verdict)}</td></tr>\n");
        }
        html.Append("</table></section>\n");
    }

    /// <summary>
    /// Runs whose replay differs from what it claims: mismatches, and the unverifiable ones, which claim another
    /// platform (a forger's easiest excuse), with the platform claimed. A run from another platform that flew again
    /// exactly is not listed: the platform it names is no reason to suspect it.
    /// </summary>
    private static void AppendSuspicious(StringBuilder html, IReadOnlyList<StoredReplay> suspicious)
    {
        html.Append("<section><h2>Suspicious runs: mismatches and unverifiable ones</h2>\n");
        if (suspicious.Count == 0)
        {
            html.Append("<p id=\"no-mismatches\">No replay has differed from its claim.</p></section>\n");
            return;
        }
        html.Append("<table id=\"mismatches\"><tr><th class=\"num\">Replay id</th><th>Verdict</th><th>Platform claimed</th><th>Device tag</th><th class=\"num\">Claimed</th><th class=\"num\">Re-simulated</th><th>Where it first differs</th><th>Uploaded (UTC)</th></tr>\n");
        foreach (var replay in suspicious)
        {
            var where = replay.Difference is { } d
                ? string.Create(CultureInfo.InvariantCulture, $"frame {d.Frame}: {d.Field} was {d.Recorded}, re-simulated {d.Resimulated}")
                : replay.Message ?? "";
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td class=\"num\">{replay.Id}</td><td>{replay.Status}</td><td><code>{WebUtility.HtmlEncode(replay.Platform ?? "")}</code></td><td><code>{DeviceTag.Of(replay.DeviceId)}</code></td><td class=\"num\">{replay.ClaimedScore}</td><td class=\"num\">{replay.Score}</td><td>{WebUtility.HtmlEncode(where)}</td><td>{replay.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td></tr>\n");
        }
        html.Append("</table></section>\n");
    }
}
