/*
 * Checks which address a posted run is counted against when the service limits posts per minute.
 * Each test starts its own host through StartAsync with a limit of two posts and a choice of
 * trusted proxies, then sends signed runs through PostFromAsync with an X-Forwarded-For header.
 * The connection itself comes from loopback, so the trusted ranges decide whether that header is
 * believed. The proof lies in the order of the status codes: two Created and then TooManyRequests
 * mean that the posts shared one bucket.
 */
using System.Net;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>Whose address a post counts against: the peer's, or the client a trusted proxy names; IPv6 by its /64.</summary>
public sealed class ClientAddressTests : OnSqliteStorage
{
    [Fact]
    public async Task Behind_a_trusted_proxy_each_player_has_a_bucket_of_their_own()
    {
        await using var host = await StartAsync(limit: 2, trusted: "127.0.0.0/8");

        var first = await PostFromAsync(host, "203.0.113.5", 3);
        var second = await PostFromAsync(host, "198.51.100.7", 2);
        // A chain: the trusted proxy forwards what another trusted proxy was told.
        var chained = await PostFromAsync(host, "192.0.2.44, 127.0.0.9", 2);

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], first);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created], second);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created], chained);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("10.0.0.0/8, 192.168.1.1")]
    public async Task A_peer_that_is_no_trusted_proxy_cannot_name_another_client(string? trusted)
    {
        await using var host = await StartAsync(limit: 2, trusted: trusted);

        // Three different claimed clients, one post each: a believed header would give three
        // Created, so the refusal of the third shows that they were counted together.
        var statuses = new List<HttpStatusCode>();
        foreach (var claimed in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            statuses.AddRange(await PostFromAsync(host, claimed, 1));
        }

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task IPv6_clients_share_a_bucket_per_64_bit_prefix()
    {
        await using var host = await StartAsync(limit: 2, trusted: "127.0.0.1");

        var sameNetwork = new List<HttpStatusCode>();
        // The three share the first four groups, 2001:db8:1:2, which are the 64 bits that count;
        // the address after them differs in the fourth group and gets a new bucket.
        foreach (var address in new[] { "2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2:abcd::9" })
        {
            sameNetwork.AddRange(await PostFromAsync(host, address, 1));
        }
        var nextNetwork = await PostFromAsync(host, "2001:db8:1:3::1", 1);
        // One mapped post and two plain ones make three in a single bucket of two, so the last
        // plain post is refused.
        var mapped = await PostFromAsync(host, "::ffff:203.0.113.8", 1);
        var plain = await PostFromAsync(host, "203.0.113.8", 2);

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], sameNetwork);
        Assert.Equal([HttpStatusCode.Created], nextNetwork);
        // An IPv4 client counts the same whether the proxy writes its address as IPv4 or as IPv4-mapped IPv6.
        Assert.Equal([HttpStatusCode.Created], mapped);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.TooManyRequests], plain);
    }

    private Task<StatsHost> StartAsync(int limit, string? trusted) =>
        StatsHost.StartAsync([.. Storage.Args, .. TestCertificate.Shared.Args, $"--Stats:RateLimit:PostsPerMinutePerAddress={limit}",
            .. trusted is null ? Array.Empty<string>() : [$"--Stats:RateLimit:TrustedProxies={trusted}"]], StatsHost.NewKey());

    /// <summary>
    /// Static because xUnit makes a new instance per test; the counter gives each post a device id
    /// of its own.
    /// </summary>
    private static int posted;

    private static async Task<List<HttpStatusCode>> PostFromAsync(StatsHost host, string forwardedFor, int count)
    {
        var statuses = new List<HttpStatusCode>();
        // Posts go out one after another, so the list holds the statuses in the order the limiter
        // decided them.
        for (var i = 0; i < count; i++)
        {
            var n = Interlocked.Increment(ref posted);
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/stats")
            {
                Content = new FormUrlEncodedContent(host.SignedFields("FAST", "1.0", $"device-{n}", "100")),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await host.Client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        return statuses;
    }
}
