/*
 * Posts runs to a running service and checks both its answer and what the storage then holds. The
 * host and storage come from the ServiceOnStorage base class, and the sealed classes at the end
 * choose SQLite or PostgreSQL, so the same tests run against both. Results are checked in several
 * places, the stored rows, the store's overview and the rank answers, because a post has to change
 * them together or not at all.
 */
using System.Net;
using System.Text.Json;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>Posting runs over real HTTPS; each test has its own service and its own empty Storage.</summary>
public abstract class PostRunTests : ServiceOnStorage
{
    [Fact]
    public async Task A_signed_run_is_stored_with_its_arrival_time_and_acknowledged()
    {
        // A millisecond of slack on each side, so that a stored time cut to whole milliseconds
        // still falls between the two.
        var before = DateTimeOffset.UtcNow.AddMilliseconds(-1);
        using var response = await Host.PostRunAsync("MILITARY", "1.4.2", "3f2a9c1e-phone", 1234);
        var after = DateTimeOffset.UtcNow.AddMilliseconds(1);

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("stored").GetBoolean());
        Assert.Equal(1, await Storage.CountRunsAsync());
        var run = Assert.Single((await Store.GetOverviewAsync(default)).BestRuns).Run;
        Assert.Equal(("MILITARY", "1.4.2", "3f2a9c1e-phone", 1234), (run.Rocket, run.Version, run.DeviceId, run.Score));
        Assert.InRange(run.ReceivedAt, before, after);
        // A lone run is first, and one of one run scores at least as much: 100%.
        Assert.Equal((1, 100.0), await Host.CompareAsync(1234));
    }

    [Theory]
    [MemberData(nameof(BadPosts.Names), MemberType = typeof(BadPosts))]
    public async Task A_bad_post_gets_its_status_and_a_reason_and_stores_nothing(string name)
    {
        var bad = BadPosts.All[name];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/stats") { Content = bad.Content(Host.Key) };
        // A chunked body is sent without a Content-Length, so the service cannot refuse it by a
        // declared size.
        request.Headers.TransferEncodingChunked = bad.Chunked;

        using var response = await Host.Client.SendAsync(request);

        Assert.Equal(bad.Status, (int)response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await StatsHost.ReasonAsync(response)));
        Assert.Equal(0, await Storage.CountRunsAsync());
        // Asks for the total behind the rank answers too: a refused post must not be counted there
        // while its row is missing.
        Assert.Equal(0, (await Store.GetStandingAsync(0, default)).Total);
    }

    /// <summary>
    /// Values that tend to break on the way: both ends of the int range, text that looks like SQL
    /// or HTML, characters outside the 16-bit range, long fields, and content types with a charset
    /// or unusual capitals.
    /// </summary>
    public static TheoryData<string, string, string, int, string> OddRuns => new()
    {
        { "FAST", "1.0 beta", "device-1", 0, "application/x-www-form-urlencoded; charset=utf-8" },
        { "EMP", "2.0.0", "téléphone-🚀", -17, "Application/X-WWW-Form-Urlencoded" },
        { "UNKNOWN", "0.0.1", "x'); DROP TABLE runs; --", int.MaxValue, "application/x-www-form-urlencoded" },
        { "BUMPER", new string('v', 32), new string('d', 128), int.MinValue, "application/x-www-form-urlencoded" },
        { "ENERGY", "<b>1</b>", "<script>alert(1)</script>", 5, "application/x-www-form-urlencoded" },
        { "FAST", "1.0", "𝔡𝔢𝔳𝔦𝔠𝔢-😀-𠀀-🇫🇷", 7, "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(OddRuns))]
    public async Task Odd_but_valid_runs_are_stored_exactly_as_sent(string rocket, string version, string deviceId, int score, string contentType)
    {
        var fields = Host.SignedFields(rocket, version, deviceId, score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The form's fields arrive in reverse order, so neither reading them nor checking the
        // signature may depend on their order.
        fields.Reverse();
        var content = new FormUrlEncodedContent(fields);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);

        using var response = await Host.Client.PostAsync("/api/stats", content);

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var run = Assert.Single((await Store.GetOverviewAsync(default)).BestRuns).Run;
        Assert.Equal((rocket, version, deviceId, score), (run.Rocket, run.Version, run.DeviceId, run.Score));
        Assert.Equal(1, await Storage.CountRunsAsync());
    }

    [Fact]
    public async Task Concurrent_posts_are_all_stored_once()
    {
        // 300 is 8 times 37 plus 4, so scores 0 to 3 occur nine times and 4 to 36 eight times.
        var responses = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => Host.PostRunAsync("FAST", "1.0", $"device-{i}", i % 37)));

        Assert.All(responses, response => Assert.Equal(HttpStatusCode.Created, response.StatusCode));
        Assert.Equal(300, await Storage.CountRunsAsync());
        var overview = await Store.GetOverviewAsync(default);
        Assert.Equal(300, overview.TotalRuns);
        Assert.Equal(300, overview.RunsByRocket["FAST"]);
        // Score 36 is reached by 8 of 300 runs, 2.666 rounded up to 2.67%. Above 28 lie eight
        // scores with eight runs each, so 64 runs are better and the rank is 65; 72 of 300 score
        // at least 28, which is 24%.
        Assert.Equal((1, 2.67), await Host.CompareAsync(36));
        Assert.Equal((65, 24.0), await Host.CompareAsync(28));
    }

    /// <summary>
    /// The running service's own store, so the tests read through the same object the posts were
    /// written by.
    /// </summary>
    private IRunStore Store => Host.Services.GetRequiredService<IRunStore>();
}

public sealed class SqlitePostRunTests : PostRunTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresPostRunTests : PostRunTests
{
    /// <summary>
    /// Awaited here because a Task&lt;PostgresTestStorage&gt; cannot be returned as a
    /// Task&lt;TestStorage&gt;.
    /// </summary>
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
