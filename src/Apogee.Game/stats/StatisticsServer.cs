using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The game's client of the online statistics service: posts a finished run, and asks how a score ranks.
/// Both are routines that a component runs on itself: the request goes out in the first step, the outcome
/// is one log line in the second, and the routine ends with its owner. Nothing retries; a failure changes
/// nothing in the game. Settings that cannot work are explained once, at start (<see cref="AnnounceSettings"/>);
/// after that a run says so in one short line and its rank requests say nothing.
/// </summary>
public sealed class StatisticsServer
{
    private static readonly string[] RocketNames = ["FAST", "MILITARY", "BUMPER", "ENERGY", "EMP"];

    /// <summary>The key shared with the service, from the statistics settings; null while none is set. Never log or show it.</summary>
    public static string? API_KEY => StatisticsSettings.Current.Key?.Value;

    /// <summary>
    /// Says in one line, once at start, where runs go: to which service, or why nothing is sent or posted and
    /// how to change that.
    /// </summary>
    public static void AnnounceSettings()
    {
        var client = StatisticsClient.Current;
        if (client.Problem is { } problem)
        {
            Platform.Log(problem);
        }
        else if (API_KEY is null)
        {
            Platform.Log($"statistics: runs are not posted because no key is set, but ranks are asked from {client.BaseAddress}; "
                + $"{StatisticsSettings.HowToSet("key", StatisticsSettings.KeyVariable, "--stats-key")}.");
        }
        else
        {
            Platform.Log($"statistics: runs are posted to {client.BaseAddress}.");
        }
    }

    /// <summary>Posts a run: rocket model, version, device, score and the signature of score, device and key.</summary>
    public static IEnumerator PushStats(int rocket, int score)
    {
        // A replay re-flies a run that was posted when it was played.
        if (Runs.IsReplay)
        {
            yield break;
        }

        var client = StatisticsClient.Current;
        if (client.ShortProblem is { } problem)
        {
            Platform.Log($"statistics: the run is not sent: {problem}.");
            yield break;
        }

        if (API_KEY is not { } key)
        {
            Platform.Log("statistics: the run is not posted: no key is set.");
            yield break;
        }

        var deviceId = Platform.DeviceId;
        var scoreText = Decimal(score);
        var request = client.Post("/api/stats",
        [
            new("rocket", RocketName(rocket)),
            new("version", Platform.Version),
            new("deviceId", deviceId),
            new("score", scoreText),
            new("signature", Md5Sum(scoreText + "." + deviceId + "." + key)),
        ]);
        yield return request;

        Platform.Log(request.Result.Error ?? "Form upload complete!");
    }

    /// <summary>Asks how a score ranks and appends " | TOP #place" or " | TOP percent%" to the text, if it still exists.</summary>
    public static IEnumerator CompareScore(int score, Text text)
    {
        if (Runs.IsReplay)
        {
            yield break;
        }

        var client = StatisticsClient.Current;
        if (client.Problem is not null)
        {
            yield break;
        }

        var request = client.Get("/api/stats/" + Decimal(score) + "/compare");
        yield return request;

        var reply = request.Result;
        if (reply.Error is { } error)
        {
            Platform.Log(error);
            yield break;
        }

        if (!RankReply.TryReadSuffix(reply.Body, out var suffix, out var unusable))
        {
            Platform.Log($"statistics: {reply.Request} gave an answer that cannot be used: {unusable}.");
            yield break;
        }

        Platform.Log("Got stats!");
        if (text.Exists)
        {
            text.Content += suffix;
        }
    }

    /// <summary>The MD5 digest of the string's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    [SuppressMessage("Security", "CA5351:Do Not Use Broken Cryptographic Algorithms", Justification = "The service's wire format signs runs with MD5; it is a shared checksum, not a protection.")]
    public static string Md5Sum(string strToEncrypt) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    private static string RocketName(int rocket) => rocket >= 0 && rocket < RocketNames.Length ? RocketNames[rocket] : "UNKNOWN";

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
