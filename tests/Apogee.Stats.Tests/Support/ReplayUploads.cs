using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Apogee.Stats.Tests.Support;

/// <summary>Replay uploads as the game makes them, signed independently of the service's code, and waiting for verdicts.</summary>
public static class ReplayUploads
{
    public const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>HMAC-SHA256, keyed with the shared key, of the device id, a line feed and the file, in lower-case hex.</summary>
    public static string Sign(byte[] file, string device, string key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), (byte[])[.. Encoding.UTF8.GetBytes(device), (byte)10, .. file]));

    public static HttpRequestMessage Request(byte[] file, string key, string device = Device, string? signature = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/replays") { Content = new ByteArrayContent(file) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add("X-Apogee-Device", Uri.EscapeDataString(device));
        request.Headers.Add("X-Apogee-Signature", signature ?? Sign(file, device, key));
        return request;
    }

    /// <summary>Uploads a file and returns the status and the id it was given (0 when refused).</summary>
    public static async Task<(HttpStatusCode Status, long Id)> UploadAsync(HttpClient client, byte[] file, string key, string device = Device)
    {
        using var request = Request(file, key, device);
        using var response = await client.SendAsync(request);
        if (!response.IsSuccessStatusCode)
        {
            return (response.StatusCode, 0);
        }
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, json.RootElement.GetProperty("id").GetInt64());
    }

    public static async Task<JsonElement> StatusAsync(HttpClient client, long id) =>
        JsonDocument.Parse(await client.GetStringAsync($"/api/replays/{id}")).RootElement.Clone();

    /// <summary>The replay's state once it has a verdict.</summary>
    public static async Task<JsonElement> VerdictAsync(HttpClient client, long id)
    {
        var deadline = DateTime.UtcNow + StatsHost.Patience;
        while (true)
        {
            var state = await StatusAsync(client, id);
            if (state.GetProperty("status").GetString() is not ("queued" or "verifying"))
            {
                return state;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"replay {id} has no verdict after {StatsHost.Patience.TotalSeconds} s: {state}");
            }
            await Task.Delay(50);
        }
    }

    public static async Task<JsonElement> LeaderboardAsync(HttpClient client, string query = "") =>
        JsonDocument.Parse(await client.GetStringAsync("/api/leaderboard" + query)).RootElement.Clone();
}
