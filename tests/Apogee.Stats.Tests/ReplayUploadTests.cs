/*
 * Runs the stats service on a test storage, sends it replay uploads, and checks which ones it
 * turns away, with what status, and how many rows that leaves in the replays table. Every test
 * starts its own host with the limit it examines set low enough to reach with a few small
 * requests. ReplayUploads builds each request and signs file and device with a key; Retyped,
 * Without and Chunked then spoil one thing about a finished request. The queue test runs two hosts
 * one after the other on the same storage, the second working off what the first left waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>Uploads the service refuses, and the limits on uploads: per device, per address, and the queue's length.</summary>
public sealed class ReplayUploadTests : OnSqliteStorage
{
    /// <summary>
    /// Serves both as the host's upload cap and as the base for the oversized bodies, which at
    /// 4,097 bytes are one over. The sample replays have to fit under it, or a case meant for
    /// another fault could end in 413.
    /// </summary>
    private const int MaxBytes = 4096;

    /// <summary>Each upload carries one fault; every one is otherwise what the game sends, signed with the right key.</summary>
    private static readonly Dictionary<string, (int Status, Func<string, HttpRequestMessage> Request)> BadUploads = new()
    {
        ["form content type"] = (415, key => Retyped(ReplayUploads.Request(SampleReplays.Run(0), key), "application/x-www-form-urlencoded")),
        ["no content type"] = (415, key => Retyped(ReplayUploads.Request(SampleReplays.Run(0), key), null)),
        ["larger than the cap"] = (413, key => ReplayUploads.Request(new byte[MaxBytes + 1], key)),
        ["larger than the cap, sent in chunks"] = (413, key => Chunked(ReplayUploads.Request(new byte[MaxBytes + 1], key))),
        ["empty"] = (400, key => ReplayUploads.Request([], key)),
        ["no device header"] = (400, key => Without(ReplayUploads.Request(SampleReplays.Run(0), key), "X-Apogee-Device")),
        ["device id with a control character"] = (400, key => ReplayUploads.Request(SampleReplays.Run(0), key, "dev\u0007ice")),
        ["device id too long"] = (400, key => ReplayUploads.Request(SampleReplays.Run(0), key, new string('d', 129))),
        ["no signature"] = (400, key => Without(ReplayUploads.Request(SampleReplays.Run(0), key), "X-Apogee-Signature")),
        ["signature in upper case"] = (400, key => ReplayUploads.Request(SampleReplays.Run(0), key, signature: ReplayUploads.Sign(SampleReplays.Run(0), ReplayUploads.Device, key).ToUpperInvariant())),
        ["signature with the wrong key"] = (403, key => ReplayUploads.Request(SampleReplays.Run(0), key, signature: ReplayUploads.Sign(SampleReplays.Run(0), ReplayUploads.Device, "wrong-key-1"))),
        ["signature of another device"] = (403, key => ReplayUploads.Request(SampleReplays.Run(0), key, signature: ReplayUploads.Sign(SampleReplays.Run(0), "other-device", key))),
        ["signature of another file"] = (403, key => ReplayUploads.Request(SampleReplays.Run(0), key, signature: ReplayUploads.Sign(SampleReplays.Run(1), ReplayUploads.Device, key))),
    };

    /// <summary>
    /// Only names go through the theory. The requests are built inside the test, because they need
    /// the key of a host that has started by then.
    /// </summary>
    public static TheoryData<string> BadUploadNames => [.. BadUploads.Keys];

    [Theory]
    [MemberData(nameof(BadUploadNames))]
    public async Task A_bad_upload_gets_its_status_and_a_reason_and_stores_nothing(string name)
    {
        await using var host = await StatsHost.StartAsync(Storage, $"--Stats:Replays:MaxBytes={MaxBytes}");
        var (status, make) = BadUploads[name];
        using var request = make(host.Key);

        using var response = await host.Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await StatsHost.ReasonAsync(response)));
        // Counts the whole table, so it relies on each case starting with an empty storage.
        Assert.Equal(0, await Storage.CountAsync("SELECT COUNT(*) FROM replays"));
    }

    /// <summary>
    /// The order matters: three forged uploads go first, one more than the device's allowance of
    /// two. Had they counted, the first properly signed upload below would already get 429.
    /// </summary>
    [Fact]
    public async Task A_device_over_its_rate_gets_429_but_wrongly_signed_uploads_use_up_nothing()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:RateLimit:ReplaysPerMinutePerDevice=2");
        for (var i = 0; i < 3; i++)
        {
            // The signature covers the right file and the right device and differs only in its
            // key, so the 403 can come from nothing else.
            using var forged = ReplayUploads.Request(SampleReplays.Run(i), host.Key, "eager", ReplayUploads.Sign(SampleReplays.Run(i), "eager", "forgedkey11"));
            Assert.Equal(HttpStatusCode.Forbidden, (await host.Client.SendAsync(forged)).StatusCode);
        }

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(i), host.Key, "eager")).Status);
        }
        // A second device is still accepted after "eager" has run out, which shows that the
        // allowance is kept per device. The table then holds three rows: two from "eager" and this
        // one.
        var other = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(3), host.Key, "calm");

        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.Accepted, other.Status);
        Assert.Equal(3, await Storage.CountAsync("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task An_address_over_its_rate_gets_429_for_any_upload_with_Retry_After()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:RateLimit:ReplaysPerMinutePerAddress=2");
        // StringContent is sent as text/plain, so this gets 415. It still uses one of the
        // address's two places, which is why only one good upload fits before the refusal.
        using var junk = await host.Client.PostAsync("/api/replays", new StringContent("junk"));
        var first = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(0), host.Key);
        // Sent by hand instead of through UploadAsync, because the checks below need the
        // response's headers and body.
        using var third = ReplayUploads.Request(SampleReplays.Run(1), host.Key);
        using var refused = await host.Client.SendAsync(third);

        Assert.Equal((HttpStatusCode.UnsupportedMediaType, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests), (junk.StatusCode, first.Status, refused.StatusCode));
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Contains("replays", await StatsHost.ReasonAsync(refused), StringComparison.Ordinal);
        // Posting a run from the same address still works, so the limit on replays does not spill
        // over to runs.
        Assert.Equal(HttpStatusCode.Created, (await host.PostRunAsync("FAST", "1.0", "device-1", 5)).StatusCode);
    }

    [Fact]
    public async Task A_full_queue_answers_503_with_Retry_After_and_takes_uploads_again_once_it_drains()
    {
        var waiting = new List<long>();
        // The queue is counted once at the start and not again meanwhile: a count that read the database between an
        // upload's commit and its own increment would count that upload twice, until the next count.
        await using (var host = await StatsHost.StartAsync(Storage, "--Stats:Verification:Workers=0", "--Stats:Verification:QueueLimit=2", "--Stats:Verification:PollSeconds=60"))
        {
            // The log line shows that the starting count is done. Uploading earlier could let that
            // count overlap with an upload's own increment.
            await WaitAsync(() => Task.FromResult(host.Logs.Lines.Any(line => line.Contains("replays waiting", StringComparison.Ordinal))));
            // With no workers nothing leaves the queue, so these two fill it exactly and the third
            // upload has to be refused.
            foreach (var i in (int[])[0, 1])
            {
                var (status, id) = await ReplayUploads.UploadAsync(host.Client, SampleReplays.Run(i), host.Key);
                Assert.Equal(HttpStatusCode.Accepted, status);
                waiting.Add(id);
            }
            using var request = ReplayUploads.Request(SampleReplays.Run(2), host.Key);
            using var full = await host.Client.SendAsync(request);

            Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
            // A missing header, or one that holds a date instead of a number of seconds, becomes 0
            // here and fails the range.
            Assert.InRange(full.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0, 1, 120);
            Assert.Equal((1, 100.0), (await PostAndCompareAsync(host)));
        }

        // The first host was disposed at the end of its block. This one opens the same storage
        // without Workers=0, so the two waiting replays get judged.
        await using var draining = await StatsHost.StartAsync(Storage, "--Stats:Verification:QueueLimit=2");
        foreach (var id in waiting)
        {
            Assert.Equal("verified", (await ReplayUploads.VerdictAsync(draining.Client, id)).GetProperty("status").GetString());
        }
        // A verdict can be readable before the queue's count has gone down, so the upload is tried
        // until it is accepted. Refused tries store nothing, which keeps the total below at 3: two
        // from the first host and this one.
        await WaitAsync(async () => (await ReplayUploads.UploadAsync(draining.Client, SampleReplays.Run(2), draining.Key)).Status == HttpStatusCode.Accepted);
        Assert.Equal(3, await Storage.CountAsync("SELECT COUNT(*) FROM replays"));
    }

    /// <summary>
    /// Shows that a full replay queue does not hold up the run endpoints: a run is stored and a
    /// comparison against it is answered.
    /// </summary>
    private static async Task<(int, double)> PostAndCompareAsync(StatsHost host)
    {
        Assert.Equal(HttpStatusCode.Created, (await host.PostRunAsync("FAST", "1.0", "device-1", 5)).StatusCode);
        return await host.CompareAsync(5);
    }

    /// <summary>
    /// Checks the condition first and the deadline only after a miss, so a condition that is
    /// already true passes without delay. The condition is called again about every 100 ms, so it
    /// must bear repetition.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow + StatsHost.Patience;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the condition did not come true within {StatsHost.Patience.TotalSeconds} s");
            await Task.Delay(100);
        }
    }

    private static HttpRequestMessage Retyped(HttpRequestMessage request, string? type)
    {
        // Setting null drops the header altogether. The body is left alone, so the signature made
        // earlier still fits it.
        request.Content!.Headers.ContentType = type is null ? null : new MediaTypeHeaderValue(type);
        return request;
    }

    private static HttpRequestMessage Without(HttpRequestMessage request, string header)
    {
        // Reaches request headers only. Content-Type belongs to the content's headers, which is
        // why Retyped handles it separately.
        request.Headers.Remove(header);
        return request;
    }

    private static HttpRequestMessage Chunked(HttpRequestMessage request)
    {
        // A chunked request carries no Content-Length, so the service can't refuse it by its
        // declared size and has to notice the excess while reading.
        request.Headers.TransferEncodingChunked = true;
        // The new body has the same 4,097 zero bytes as the one that was signed, so the signature
        // still matches. The initializer runs before the assignment, so request.Content there is
        // still the old content, whose type is carried over.
        request.Content = new StreamContent(new MemoryStream(new byte[MaxBytes + 1]))
        {
            Headers = { ContentType = request.Content!.Headers.ContentType },
        };
        return request;
    }
}
