/*
 * Checks how the operator's pages are reached and what they give away. By default they answer on a
 * management address separate from the players' API; configured otherwise, they share the public
 * address and ask for a key. The remaining tests cover the cached page, which shows device tags in
 * place of ids, and the counters on the metrics page. Most tests run the host inside the test
 * process, but the metrics test starts a separate process so that other tests' posts cannot enter
 * its counts.
 */
using System.Net;
using System.Net.Http.Headers;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>The operator's surface: its own address or a key, a cached page, device tags, health and metrics.</summary>
public sealed class ManagementTests : OnSqliteStorage
{
    private const string OperatorKey = "operator-key-0123456789";

    [Theory]
    [InlineData("/")]
    [InlineData("/health")]
    [InlineData("/health/live")]
    [InlineData("/health/ready")]
    [InlineData("/metrics")]
    public async Task The_operator_surface_answers_on_its_own_address_only(string path)
    {
        await using var host = await StatsHost.StartAsync(Storage);

        // The same path is asked on both addresses, and a players' path on the management one:
        // each side must answer NotFound for what belongs to the other.
        using var onPublic = await host.Client.GetAsync(path);
        using var onManagement = await host.Management.GetAsync(path);
        using var apiOnManagement = await host.Management.GetAsync("/api/stats/5/compare");

        Assert.Equal(HttpStatusCode.NotFound, onPublic.StatusCode);
        Assert.Equal(HttpStatusCode.OK, onManagement.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, apiOnManagement.StatusCode);
        Assert.NotEqual(host.Address.Port, host.ManagementAddress.Port);
    }

    [Fact]
    public async Task On_the_public_address_the_operator_surface_needs_the_key()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:Management:Urls=", $"--Stats:Management:Key={OperatorKey}");

        using var without = await host.Client.GetAsync("/");
        // This key has the right length and differs from the real one in its last digit, so a
        // comparison of length or prefix would let it through.
        using var wrong = await SendAsync(host, "/", new AuthenticationHeaderValue("Bearer", "operator-key-0123456780"));
        using var bearer = await SendAsync(host, "/metrics", new AuthenticationHeaderValue("Bearer", OperatorKey));
        // Basic credentials are the base64 of user name, colon and password; the key goes in as
        // the password.
        using var basic = await SendAsync(host, "/", new AuthenticationHeaderValue("Basic", Convert.ToBase64String("operator:"u8.ToArray().Concat(System.Text.Encoding.UTF8.GetBytes(OperatorKey)).ToArray())));
        // Players send no key, and their path must keep working while the operator's paths on the
        // same address are closed.
        using var players = await host.Client.GetAsync("/api/stats/5/compare");

        Assert.Equal(HttpStatusCode.Unauthorized, without.StatusCode);
        // The Basic challenge is what makes a browser ask its user for the key.
        Assert.Contains("Basic", without.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, bearer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, basic.StatusCode);
        Assert.Equal(HttpStatusCode.OK, players.StatusCode);
        Assert.DoesNotContain(OperatorKey, host.Logs.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_page_is_drawn_once_per_cache_time_and_shows_device_tags_not_ids()
    {
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:Management:PageCacheSeconds=30");
        var store = host.Services.GetRequiredService<IRunStore>();
        const string device = "3f2a9c1e-5b7d-4e8f-a1b2-c3d4e5f60718";
        await store.AddAsync([new Run("FAST", "1.0", device, 500, DateTimeOffset.UtcNow)], default);

        var first = await host.Management.GetStringAsync("/");
        // Goes straight to the store after the page was drawn. The 20 requests below fall within
        // the 30 seconds, so they must get the first page again, with its total of 1.
        await store.AddAsync([new Run("EMP", "1.0", "another-device", 900, DateTimeOffset.UtcNow)], default);
        var pages = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => host.Management.GetStringAsync("/")));

        Assert.All(pages, page => Assert.Equal(first, page));
        Assert.Contains("id=\"total-runs\">1<", first, StringComparison.Ordinal);
        Assert.Contains(DeviceTag.Of(device), first, StringComparison.Ordinal);
        // Looks for the first 8 characters, so that a shortened id would fail the test as well as
        // a whole one.
        Assert.DoesNotContain(device[..8], first, StringComparison.Ordinal);
        Assert.Matches("^[0-9a-f]{10}$", DeviceTag.Of(device));
    }

    /// <summary>In a process of its own: the metrics listener hears every meter of its name in the process.</summary>
    [Fact]
    public async Task Metrics_count_posts_by_status_batches_and_rank_answers()
    {
        await using var service = await ServiceProcess.StartAsync(Storage, StatsHost.NewKey());
        // One post that is stored, one that is refused and one rank question: each count of 1
        // below comes from one of these three.
        using (var stored = await service.PostRunAsync("device-1", 10))
        using (var forged = await service.Client.PostAsync("/api/stats", new FormUrlEncodedContent(BadPosts.Fields("forgedkey11"))))
        using (var compare = await service.Client.GetAsync("/api/stats/10/compare"))
        {
            Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Forbidden), (stored.StatusCode, forged.StatusCode));
        }

        var text = await service.Management.GetStringAsync("/metrics");

        // The counter's name may or may not end in _total, and other labels may stand beside the
        // status; the closing \b keeps 10 from passing as 1.
        Assert.Matches(@"apogee_stats_posts(_total)?\{[^}]*status=""201""[^}]*\} 1\b", text);
        Assert.Matches(@"apogee_stats_posts(_total)?\{[^}]*status=""403""[^}]*\} 1\b", text);
        // One batch, although two posts came in: the forged one never reached a commit.
        Assert.Matches(@"apogee_stats_commit_batch_size_count(\{[^}]*\})? 1\b", text);
        Assert.Contains("apogee_stats_commit_duration_seconds_bucket", text, StringComparison.Ordinal);
        Assert.Matches(@"apogee_stats_compare_duration_seconds_count(\{[^}]*\})? 1\b", text);
        Assert.Contains("apogee_stats_queue_depth", text, StringComparison.Ordinal);
        Assert.Contains("service_name=\"apogee-stats\"", text, StringComparison.Ordinal);
    }

    private static async Task<HttpResponseMessage> SendAsync(StatsHost host, string path, AuthenticationHeaderValue authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = authorization;
        // Awaited here, not returned as a task, because the request is disposed on leaving the
        // method and must live until the answer is in. The caller disposes the response.
        return await host.Client.SendAsync(request);
    }
}
