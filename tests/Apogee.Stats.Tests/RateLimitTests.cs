/*
 * Checks the per-minute limits on posted runs, per device and per address. Each test starts its
 * own host with a small limit on the command line, posts in quick succession until the limit is
 * passed, and then looks at the status codes and at what reached the storage. The order of the
 * posts matters, since each expected status depends on how many came before it.
 */
using System.Net;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

public sealed class RateLimitTests : OnSqliteStorage
{
    [Fact]
    public async Task A_device_over_its_rate_gets_429_and_nothing_is_stored_while_others_go_on()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:RateLimit:PostsPerMinutePerDevice=2");
        var statuses = new List<HttpStatusCode>();
        foreach (var score in new[] { 1, 2, 3 })
        {
            using var response = await host.PostRunAsync("FAST", "1.0", "eager-device", score);
            statuses.Add(response.StatusCode);
            // The refusal must tell the client when to come back and name the device as the
            // reason, which sets it apart from the limit per address.
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.NotNull(response.Headers.RetryAfter);
                Assert.Contains("device", await StatsHost.ReasonAsync(response), StringComparison.Ordinal);
            }
        }
        using var other = await host.PostRunAsync("FAST", "1.0", "calm-device", 4);

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.Created, other.StatusCode);
        // Scores 1 and 2 from the eager device and 4 from the calm one make three; the refused 3
        // left no row.
        Assert.Equal(3, await Storage.CountRunsAsync());
    }

    [Fact]
    public async Task Wrongly_signed_posts_do_not_use_up_a_device_s_allowance()
    {
        // With an allowance of one, a single forged post that counted would be enough to get the
        // genuine post refused. This keeps a stranger who knows a device id from using up that
        // device's posts.
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:RateLimit:PostsPerMinutePerDevice=1");
        for (var i = 0; i < 3; i++)
        {
            using var forged = await host.PostFieldsAsync(BadPosts.Fields("forgedkey11", deviceId: "victim"));
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }

        using var genuine = await host.PostRunAsync("FAST", "1.0", "victim", 5);
        Assert.Equal(HttpStatusCode.Created, genuine.StatusCode);
    }

    [Fact]
    public async Task An_address_over_its_rate_gets_429_for_any_post()
    {
        // The junk post is refused for its content type yet still uses one of the three places, so
        // the third genuine post is the fourth from this address. Each run has a device of its
        // own, which keeps the device limit out of the result.
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:RateLimit:PostsPerMinutePerAddress=3");
        using var junk = await host.Client.PostAsync("/api/stats", new StringContent("junk"));
        using var first = await host.PostRunAsync("FAST", "1.0", "device-1", 1);
        using var second = await host.PostRunAsync("FAST", "1.0", "device-2", 2);
        using var third = await host.PostRunAsync("FAST", "1.0", "device-3", 3);

        Assert.Equal(
            [HttpStatusCode.UnsupportedMediaType, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests],
            new[] { junk.StatusCode, first.StatusCode, second.StatusCode, third.StatusCode });
        Assert.Equal(2, await Storage.CountRunsAsync());
        // Asking for a rank still works after the address has used up its posts. Of the stored
        // scores 1 and 2, the 2 is first with one of two at or above it, hence 50.
        Assert.Equal((1, 50.0), await host.CompareAsync(2));
    }
}
