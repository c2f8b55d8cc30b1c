using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Apogee.Stats.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// The real service, started in the test process on 127.0.0.1 and free ports over HTTPS with the test
/// certificate (the players' API on one, the management surface on another), and clients that trust exactly that
/// certificate.
/// </summary>
public sealed class StatsHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private StatsHost(WebApplication app, LogSink logs, string key, Uri address, Uri? management)
    {
        this.app = app;
        Logs = logs;
        Key = key;
        Address = address;
        Client = TrustingClient.For(TestCertificate.Shared.Public, address);
        ManagementAddress = management ?? address;
        Management = management is null ? Client : TrustingClient.For(TestCertificate.Shared.Public, management);
    }

    public HttpClient Client { get; }

    public Uri Address { get; }

    /// <summary>The operator's page, health and metrics: their own address, or the public one when none is set.</summary>
    public HttpClient Management { get; }

    public Uri ManagementAddress { get; }

    public LogSink Logs { get; }

    /// <summary>The API key this host was started with; empty when the service made its own key file.</summary>
    public string Key { get; }

    public IServiceProvider Services => app.Services;

    public static string NewKey() => RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789", 11);

    /// <summary>Starts a host on the storage; <paramref name="extra"/> adds or overrides settings.</summary>
    public static Task<StatsHost> StartAsync(TestStorage storage, params string[] extra) =>
        StartAsync([.. storage.Args, .. TestCertificate.Shared.Args, .. Unlimited, .. extra], NewKey());

    /// <summary>
    /// How long a test waits for the service to do something (start, answer, verify) before it calls it hung: far beyond
    /// what the slowest loaded machine takes, so that no verdict is decided by speed.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// No rate limits, and two verification workers (tests that start many services would start many threads otherwise),
    /// lowered but not in the idle class: the test machine's other work would leave idle workers next to nothing. A
    /// re-simulation may take ten minutes of wall time before it counts as too slow, so that no verdict depends on how
    /// busy the machine is.
    /// </summary>
    public static IReadOnlyList<string> Unlimited { get; } =
    [
        "--Stats:RateLimit:PostsPerMinutePerAddress=1000000", "--Stats:RateLimit:PostsPerMinutePerDevice=1000000",
        "--Stats:RateLimit:ReplaysPerMinutePerAddress=1000000", "--Stats:RateLimit:ReplaysPerMinutePerDevice=1000000", "--Stats:Verification:Workers=2",
        "--Stats:Verification:Nice=10", "--Stats:Verification:MaxSeconds=600", "--Stats:Verification:LeaseSeconds=1200",
    ];

    public static async Task<StatsHost> StartAsync(string[] args, string key)
    {
        var logs = new LogSink();
        var keyArgs = key.Length == 0 ? Array.Empty<string>() : [$"--Stats:ApiKey={key}"];
        var app = StatsApp.Build(["--urls", "https://127.0.0.1:0", "--Stats:Management:Urls=https://127.0.0.1:0", .. keyArgs, .. args], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            builder.Logging.AddFilter("Apogee", LogLevel.Debug);
            builder.Logging.AddProvider(logs);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var listeners = app.Services.GetRequiredService<Listeners>();
        var management = listeners.ManagementEndPoints.Select(Https).FirstOrDefault();
        return new StatsHost(app, logs, key, Https(listeners.PublicEndPoints.Single()), management);
    }

    public static string Sign(string score, string deviceId, string key)
    {
#pragma warning disable CA5351 // The game's signature is MD5; the test computes it the way the game does.
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{score}.{deviceId}.{key}")));
#pragma warning restore CA5351
    }

    /// <summary>The fields in the game's order, signed with this host's key.</summary>
    public List<KeyValuePair<string, string>> SignedFields(string rocket, string version, string deviceId, string score) =>
    [
        new("rocket", rocket),
        new("version", version),
        new("deviceId", deviceId),
        new("score", score),
        new("signature", Sign(score, deviceId, Key)),
    ];

    /// <summary>Posts a run as the game does: a URL-encoded UTF-8 form.</summary>
    public Task<HttpResponseMessage> PostRunAsync(string rocket, string version, string deviceId, int score) =>
        PostFieldsAsync(SignedFields(rocket, version, deviceId, score.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public Task<HttpResponseMessage> PostFieldsAsync(IEnumerable<KeyValuePair<string, string>> fields) =>
        Client.PostAsync("/api/stats", new FormUrlEncodedContent(fields));

    public async Task<(int Absolute, double Relative)> CompareAsync(int score)
    {
        using var response = await Client.GetAsync($"/api/stats/{score}/compare");
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("absolute").GetInt32(), json.RootElement.GetProperty("relative").GetDouble());
    }

    public static async Task<string> ReasonAsync(HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString() ?? "";

    private static Uri Https(System.Net.IPEndPoint endPoint) => new($"https://{endPoint}");

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (Management != Client)
        {
            Management.Dispose();
        }
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
