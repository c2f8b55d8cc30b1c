using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Apogee.Game.Tests;

/// <summary>Replays put on a real statistics service as a device's signed uploads, and waited for until verified.</summary>
internal static class VerifiedUploads
{
    public static async Task UploadVerifiedAsync(HttpClient client, string key, byte[] file, string device) =>
        await VerifiedAsync(client, await UploadAsync(client, key, file, device));

    private static async Task<long> UploadAsync(HttpClient client, string key, byte[] file, string device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ReplayUploader.UploadPath) { Content = new ByteArrayContent(file) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add(ReplayUploader.DeviceHeader, device);
        request.Headers.Add(ReplayUploader.SignatureHeader, ReplaySigning.Sign(key, device, file));
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
    }

    private static async Task VerifiedAsync(HttpClient client, long id)
    {
        // A hang guard only: on a loaded machine the service's lowered workers take their time.
        for (var i = 0; i < 3000; i++)
        {
            var state = JsonDocument.Parse(await client.GetStringAsync($"/api/replays/{id}")).RootElement;
            var status = state.GetProperty("status").GetString();
            if (status == "verified")
            {
                return;
            }

            Assert.True(status is "queued" or "verifying", $"replay {id} is {status}: {state}");
            await Task.Delay(100);
        }

        Assert.Fail($"replay {id} was not verified within five minutes");
    }
}
