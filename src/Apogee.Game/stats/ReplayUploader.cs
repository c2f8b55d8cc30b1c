using System.Globalization;
using System.Text.Json;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// Uploads the replay of each finished run to the statistics service, which re-simulates it to verify the score.
/// The host hands over every recorded run on the frame loop; only runs that ended at the game over (the ones that
/// were posted) go, and only when a service and a key are set. Files are written and sent one after another off
/// the frame loop. A service that is busy (503 or 429 with a Retry-After of half a minute at most) gets one more
/// try after that wait; nothing else is retried. Each upload's outcome is one log line.
/// </summary>
public sealed class ReplayUploader
{
    public const string UploadPath = "/api/replays";
    public const string DeviceHeader = "X-Apogee-Device";
    public const string SignatureHeader = "X-Apogee-Signature";

    /// <summary>Uploads waiting at most; a run finished while they all wait is not uploaded (and the log says so).</summary>
    private const int MostWaiting = 4;

    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);
    private static readonly AppStatic<ReplayUploader> current = new();

    private readonly Lock gate = new();
    private Task last = Task.CompletedTask;
    private int waiting;

    /// <summary>Uploads a finished run's replay if it was posted and a service and key are set; returns at once.</summary>
    public static void Upload(Replay replay)
    {
        if (replay.Result.End != RunEnd.GameOver || Runs.IsReplay)
        {
            return;
        }

        // Without a service or a key the run's post has said so already.
        var client = StatisticsClient.Current;
        if (client.Problem is not null || StatisticsServer.API_KEY is not { } key)
        {
            return;
        }

        var app = Application.Current;
        (current.Value ??= new ReplayUploader()).Enqueue(client, key, app.DeviceId, replay, app.Log);
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, for the uploads still going (the program is about to end; call on the frame loop's thread).</summary>
    public static void Flush(TimeSpan timeout)
    {
        if (current.Value is { } uploader)
        {
            Task pending;
            lock (uploader.gate)
            {
                pending = uploader.last;
            }

            pending.Wait(timeout);
        }
    }

    private void Enqueue(StatisticsClient client, string key, string deviceId, Replay replay, AppLog log)
    {
        lock (gate)
        {
            if (waiting >= MostWaiting)
            {
                log.Write($"statistics: the replay of this run is not uploaded: {MostWaiting} uploads are still waiting to go.");
                return;
            }

            waiting++;
            last = last.ContinueWith(_ => Send(client, key, deviceId, replay, log), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task Send(StatisticsClient client, string key, string deviceId, Replay replay, AppLog log)
    {
        try
        {
            var file = ReplayFile.Write(replay);
            KeyValuePair<string, string>[] headers = [new(DeviceHeader, Uri.EscapeDataString(deviceId)), new(SignatureHeader, ReplaySigning.Sign(key, deviceId, file))];
            var reply = await client.PostBytes(UploadPath, file, headers).ConfigureAwait(false);
            if (reply.Status is 503 or 429 && reply.RetryAfter is { } wait && wait <= LongestWait)
            {
                await Task.Delay(wait).ConfigureAwait(false);
                reply = await client.PostBytes(UploadPath, file, headers).ConfigureAwait(false);
            }

            log.Write(Outcome(reply, replay, client.BaseAddress));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            log.Write($"statistics: the replay of this run was not uploaded: it could not be written ({e.Message}).");
        }
        finally
        {
            lock (gate)
            {
                waiting--;
            }
        }
    }

    private static string Outcome(StatsReply reply, Replay replay, string baseAddress)
    {
        var run = string.Create(CultureInfo.InvariantCulture, $"{replay.Header.Model}, {replay.Result.Score} m");
        if (reply.Error is { } error)
        {
            return $"statistics: the replay ({run}) was not uploaded: {error.Replace("statistics: ", "", StringComparison.Ordinal)}";
        }

        try
        {
            using var json = JsonDocument.Parse(reply.Body);
            var id = json.RootElement.GetProperty("id").GetInt64();
            var status = json.RootElement.GetProperty("status").GetString();
            var url = baseAddress + json.RootElement.GetProperty("statusUrl").GetString();
            // What the file alone shows (a copy, a run the game would not record) is judged as it arrives.
            return reply.Status == 200
                ? string.Create(CultureInfo.InvariantCulture, $"statistics: the replay ({run}) was uploaded before, as replay {id} ({status}): {url}")
                : status == "queued"
                    ? string.Create(CultureInfo.InvariantCulture, $"statistics: replay uploaded ({run}) as replay {id}, to be verified: {url}")
                    : string.Create(CultureInfo.InvariantCulture, $"statistics: replay uploaded ({run}) as replay {id}, judged {status} as it arrived: {url}");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"statistics: the replay ({run}) was uploaded, but the service's answer cannot be read: {e.Message}";
        }
    }
}
