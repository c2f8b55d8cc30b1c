using System.Collections;
using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The replay of a run a list shows (the leaderboard, a daily board): fetched from the statistics service by its
/// id and read off the frame loop, then checked that this game can play it. Each failure is one log line, and the
/// reason in a few words for the screen.
/// </summary>
internal static class ListedRun
{
    /// <summary>The largest replay file downloaded: the largest the service takes.</summary>
    public const int MaxReplayBytes = 1 << 20;

    /// <summary>A routine: fetches replay <paramref name="id"/>, then hands it to <paramref name="use"/>, or the reason to <paramref name="refuse"/>.</summary>
    public static IEnumerator Fetch(long id, Action<Replay> use, Action<string> refuse)
    {
        var request = StatisticsClient.Current.Download(string.Create(CultureInfo.InvariantCulture, $"/api/replays/{id}/file"), MaxReplayBytes);
        yield return request;
        if (request.Result.Error is { } error)
        {
            Platform.Log(error);
            refuse(Short(error));
            yield break;
        }

        var reading = Task.Run(() => ReplayFile.Read(request.Result.Bytes));
        yield return reading;
        if (reading.Exception?.InnerException is { } bad)
        {
            Platform.Log(string.Create(CultureInfo.InvariantCulture, $"replay {id} cannot be read: {bad.Message}"));
            refuse($"This run cannot be read: {bad.Message}");
            yield break;
        }

        if (Runs.WhyNotPlayable(reading.Result) is { } why)
        {
            Platform.Log($"replay {id} cannot be played here: {why}");
            refuse($"This run cannot be shown here: {why}");
            yield break;
        }

        use(reading.Result);
    }

    /// <summary>The reason of a failed request without its prefix and the request itself, short enough for a panel.</summary>
    public static string Short(string error)
    {
        var reason = error.Replace("statistics: ", "", StringComparison.Ordinal);
        var failed = reason.IndexOf(" failed: ", StringComparison.Ordinal);
        reason = failed >= 0 ? reason[(failed + " failed: ".Length)..] : reason;
        return reason.Length <= 90 ? reason : reason[..89] + "…";
    }
}
