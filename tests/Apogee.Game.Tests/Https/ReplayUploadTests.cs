/*
 * Plays a short real run against a local HTTPS server and checks the replay upload that follows
 * it: its headers, signature and body, the single log line, and when a second try is made.
 * PlayOneRun sets the service address, runs the game to its end, flushes the uploader and returns
 * copies of what the tests need. The server also receives the other requests the game makes, so
 * the tests filter by the request line for /api/replays.
 */
using System.Security.Cryptography;
using System.Text;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>
/// After a run is posted the game uploads its replay: signed, off the frame loop, one log line whatever comes of
/// it, and one more try only when the service asks for a short wait. A test HTTPS server answers.
/// </summary>
public sealed class ReplayUploadTests(TestCertificates certificates) : IClassFixture<TestCertificates>
{
    private const string Accepted = """{"id": 7, "status": "queued", "statusUrl": "/api/replays/7"}""";

    [Fact]
    public void A_run_that_ended_at_the_game_over_is_uploaded_signed_with_the_device_and_the_key()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => new ServerReply(202, "Accepted", Accepted));
        var (runs, lines, deviceId) = PlayOneRun(server, StatsRig.Key);

        var request = Assert.Single(server.Requests, r => r.StartsWith("POST /api/replays ", StringComparison.Ordinal));
        // The server adds a request and its body under one lock, so the same index fits both
        // lists. The raw bytes are needed because a replay is binary and would not survive
        // decoding as text.
        var body = server.Bodies[server.Requests.ToList().IndexOf(request)];
        Assert.Contains("\r\nContent-Type: application/octet-stream\r\n", request, StringComparison.OrdinalIgnoreCase);
        Assert.Contains($"\r\nX-Apogee-Device: {deviceId}\r\n", request, StringComparison.Ordinal);
        // The signed message is the device id, one newline and the exact body bytes, hashed with
        // HMAC-SHA256 under the key and written as lower-case hex. A change to any of these parts
        // changes the signature.
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(StatsRig.Key), (byte[])[.. Encoding.UTF8.GetBytes(deviceId), (byte)'\n', .. body]));
        Assert.Contains($"\r\nX-Apogee-Signature: {signature}\r\n", request, StringComparison.Ordinal);
        // Reading the uploaded bytes back as a replay shows that they arrived whole, with the
        // score and frame count of the recorded run.
        Assert.Equal(runs[0].Result.Score, ReplayFile.Read(body).Result.Score);
        Assert.Equal(runs[0].Frames.Count, ReplayFile.Read(body).Frames.Count);
        var line = Assert.Single(lines, l => l.Contains("replay", StringComparison.Ordinal) && l.StartsWith("statistics:", StringComparison.Ordinal));
        Assert.StartsWith("statistics: replay uploaded (fast, ", line, StringComparison.Ordinal);
        Assert.EndsWith($"as replay 7, to be verified: {server.BaseAddress}/api/replays/7", line, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Contains(StatsRig.Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the server's answers in order, the number of
    /// upload requests expected and the start of the log line. An answer is the status and reason,
    /// then header lines, parted by "|". A wait of 1 second earns a second try; 120 seconds, no
    /// stated wait, a 403 or a 200 do not.
    /// </summary>
    public static TheoryData<string, string[], int, string> Answers => new()
    {
        { "busy once, with a short wait", ["503 Service Unavailable|Retry-After: 1", "202 Accepted"], 2, "statistics: replay uploaded (fast, " },
        { "busy twice", ["503 Service Unavailable|Retry-After: 1", "503 Service Unavailable|Retry-After: 1"], 2, "statistics: the replay (fast, " },
        { "too many, with a short wait", ["429 Too Many Requests|Retry-After: 1", "202 Accepted"], 2, "statistics: replay uploaded (fast, " },
        { "busy for longer than half a minute", ["503 Service Unavailable|Retry-After: 120"], 1, "statistics: the replay (fast, " },
        { "busy without saying how long", ["503 Service Unavailable"], 1, "statistics: the replay (fast, " },
        { "refused signature", ["403 Forbidden"], 1, "statistics: the replay (fast, " },
        { "stored before", ["200 OK"], 1, "statistics: the replay (fast, " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_upload_ends_in_one_line_after_at_most_one_more_try(string name, string[] answers, int requests, string line)
    {
        var answered = 0;
        using var server = new LoopbackHttpsServer(certificates.Issued, request =>
        {
            // Other requests get an empty object, so they don't use up an answer meant for the
            // upload.
            if (!request.StartsWith("POST /api/replays ", StringComparison.Ordinal))
            {
                return ServerReply.Ok("{}");
            }

            // "503 Service Unavailable|Retry-After: 1" gives status 503, the reason after the
            // fourth character and one header. Past the end the last answer repeats, so a try too
            // many shows up in the request count instead of failing here.
            var parts = answers[Math.Min(answered++, answers.Length - 1)].Split('|');
            var status = int.Parse(parts[0][..3], System.Globalization.CultureInfo.InvariantCulture);
            return new ServerReply(status, parts[0][4..], status < 300 ? Accepted : """{"error": "no"}""", parts[1..]);
        });

        var (_, lines, _) = PlayOneRun(server, StatsRig.Key);

        Assert.Equal(requests, server.Requests.Count(r => r.StartsWith("POST /api/replays ", StringComparison.Ordinal)));
        var outcome = Assert.Single(lines, l => l.StartsWith("statistics:", StringComparison.Ordinal) && l.Contains("replay", StringComparison.Ordinal));
        Assert.True(outcome.StartsWith(line, StringComparison.Ordinal), $"{name}: {outcome}");
    }

    [Fact]
    public void Without_a_key_or_for_a_run_left_before_its_end_nothing_is_uploaded()
    {
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => new ServerReply(202, "Accepted", Accepted));
        PlayOneRun(server, key: null);

        var runs = new List<Replay>();
        // The second run has a key but is left after 30 frames by loading the scene again, so it
        // ends as SceneChange and not at a game over.
        using var host = ReplayKit.Recording(runs, extraContent: ReplayKit.QuickDeathContent, upload: true);
        StatisticsSettings.SetHostValues(server.BaseAddress, StatsRig.Key, certificates.AuthorityPem);
        host.Start("game");
        host.RunFrames(30);
        host.App.RequestSceneLoad("game");
        host.RunFrames(5);
        host.App.MakeCurrent();
        // Without waiting for pending uploads, the missing request could just mean that one was
        // still under way.
        ReplayUploader.Flush(TimeSpan.FromSeconds(10));

        Assert.Equal(RunEnd.SceneChange, runs[0].Result.End);
        Assert.DoesNotContain(server.Requests, r => r.StartsWith("POST /api/replays ", StringComparison.Ordinal));
    }

    /// <summary>Plays one quick run of the real game to its game over with the service set, and waits for its upload.</summary>
    private (List<Replay> Runs, List<string> Lines, string DeviceId) PlayOneRun(LoopbackHttpsServer server, string? key)
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, extraContent: ReplayKit.QuickDeathContent, upload: true);
        StatisticsSettings.SetHostValues(server.BaseAddress, key, certificates.AuthorityPem);
        host.Start("game");
        // The limit is 3600 frames; the list fills once the recorded run has ended.
        Assert.True(host.RunUntil(() => runs.Count > 0, 60 * 60), "the quick run should end");
        host.App.MakeCurrent();
        // Thirty seconds leave room for the one-second wait and the second try.
        ReplayUploader.Flush(TimeSpan.FromSeconds(30));
        // The host is disposed on return, so the log lines are copied out first.
        return (runs, [.. host.Log.Lines], host.App.DeviceId);
    }
}
