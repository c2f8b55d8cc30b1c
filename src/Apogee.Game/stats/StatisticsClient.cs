using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>What a request to the statistics service came to: the reply body, or one line saying why it failed.</summary>
internal readonly record struct StatsReply(string Request, string? Error, string Body)
{
    /// <summary>The HTTP status (0 when no answer came).</summary>
    public int Status { get; init; }

    /// <summary>How long the service asked to wait before trying again (its Retry-After), if it said.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>The reply body's bytes, for a download.</summary>
    public byte[] Bytes { get; init; } = [];
}

/// <summary>
/// The HTTPS connection to the statistics service, made once per settings. Certificates are checked the
/// standard way; an extra certificate from the settings is trusted as a root besides the system's, with the
/// chain and the host name still checked, so that a self-hosted service can be reached. Settings that
/// cannot work (no address, a malformed one, a missing or unreadable certificate) leave it unable to send,
/// with one line that says why and how to fix it.
/// </summary>
internal sealed class StatisticsClient
{
    private static readonly AppStatic<StatisticsClient> current = new();

    private readonly HttpClient? http;
    private readonly ServiceCertificatePolicy? certificates;
    private readonly string baseAddress = "";

    private StatisticsClient(StatisticsSettings settings)
    {
        X509Certificate2? extraRoot = null;
        (Problem, ShortProblem) = CheckAddress(settings.Url, out var address) is { } bad ? bad
            : LoadTrust(settings.Trust, out extraRoot) is { } untrusted ? untrusted
            : (null, null);
        if (Problem is not null)
        {
            return;
        }

        baseAddress = address!.TrimEnd('/');
        certificates = new ServiceCertificatePolicy(extraRoot, settings.Trust?.Source);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = certificates.Accept,
            },
        };
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Why nothing can be sent with these settings, as one log line; null when requests can go.</summary>
    public string? Problem { get; }

    /// <summary>The same reason in a few words, for a line about one run.</summary>
    public string? ShortProblem { get; }

    /// <summary>The base address requests go to; empty when nothing can be sent.</summary>
    public string BaseAddress => baseAddress;

    /// <summary>The client of the running application's current settings.</summary>
    public static StatisticsClient Current => current.Value ??= new StatisticsClient(StatisticsSettings.Current);

    /// <summary>Drops the client, so that the next request builds one from the settings as they are then.</summary>
    public static void Forget() => current.Value = null;

    /// <summary>Posts a URL-encoded form (UTF-8, fields in the order given) in the background.</summary>
    public Task<StatsReply> Post(string path, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + path) { Content = new FormUrlEncodedContent(fields) };
        return Send(request);
    }

    /// <summary>Sends a GET in the background.</summary>
    public Task<StatsReply> Get(string path) => Send(new HttpRequestMessage(HttpMethod.Get, baseAddress + path));

    /// <summary>Sends a GET in the background and keeps the reply's bytes (a file), up to <paramref name="maxBytes"/>.</summary>
    public Task<StatsReply> Download(string path, int maxBytes) => Send(new HttpRequestMessage(HttpMethod.Get, baseAddress + path), maxBytes);

    /// <summary>Posts bytes (application/octet-stream) with extra headers in the background.</summary>
    public Task<StatsReply> PostBytes(string path, byte[] body, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, baseAddress + path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        foreach (var (name, value) in headers)
        {
            request.Headers.Add(name, value);
        }

        return Send(request);
    }

    private Task<StatsReply> Send(HttpRequestMessage request, int? download = null)
    {
        var client = http ?? throw new InvalidOperationException(Problem);
        var label = $"{request.Method} {request.RequestUri}";
        return Task.Run(async () =>
        {
            using (request)
            {
                // Whatever goes wrong out there is the outcome of this request, never a crash of the game.
                try
                {
                    using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                    var status = (int)response.StatusCode;
                    var retryAfter = response.Headers.RetryAfter?.Delta;
                    if (status >= 400)
                    {
                        return new StatsReply(label, $"statistics: {label} failed: HTTP/{response.Version} {status} {response.ReasonPhrase ?? response.StatusCode.ToString()}", "")
                        {
                            Status = status,
                            RetryAfter = retryAfter,
                        };
                    }

                    if (download is { } most)
                    {
                        if (response.Content.Headers.ContentLength > most)
                        {
                            return new StatsReply(label, $"statistics: {label} failed: the file is larger than the {most} bytes a replay may have", "") { Status = status };
                        }

                        var bytes = await ReadAtMost(response.Content, most + 1).ConfigureAwait(false);
                        return bytes.Length > most
                            ? new StatsReply(label, $"statistics: {label} failed: the file is larger than the {most} bytes a replay may have", "") { Status = status }
                            : new StatsReply(label, null, "") { Status = status, Bytes = bytes };
                    }

                    var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    return new StatsReply(label, null, body) { Status = status };
                }
                catch (Exception e)
                {
                    return new StatsReply(label, $"statistics: {label} failed: {Describe(e)}", "");
                }
            }
        });
    }

    /// <summary>The body's bytes, read no further than <paramref name="limit"/>, whatever length the service announced.</summary>
    private static async Task<byte[]> ReadAtMost(HttpContent content, int limit)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, limit - buffer.Length))).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static (string Long, string Short)? CheckAddress(SettingValue? url, out string? address)
    {
        const string unusable = "the service address cannot be used";
        address = null;
        var howTo = StatisticsSettings.HowToSet("url", StatisticsSettings.UrlVariable, "--stats-url");
        if (url is not { } set)
        {
            return ($"statistics: nothing is sent because no service address is set; {howTo} (for example https://stats.example.org:8081).", "no service address is set");
        }

        if (!Uri.TryCreate(set.Value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
        {
            return ($"statistics: nothing is sent because the service address '{set.Value}' from {set.Source} is not an absolute https address with a host; {howTo} (for example https://stats.example.org:8081).", unusable);
        }

        // The address itself is not repeated here: it may carry a password.
        if (uri.UserInfo.Length > 0)
        {
            return ($"statistics: nothing is sent because the service address from {set.Source} carries a user name or password, which it must not; {howTo}.", unusable);
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return ($"statistics: nothing is sent because the service address '{set.Value}' from {set.Source} has a query or fragment; give only scheme, host, port and path; {howTo}.", unusable);
        }

        address = uri.GetLeftPart(UriPartial.Path);
        return null;
    }

    private static (string Long, string Short)? LoadTrust(SettingValue? trust, out X509Certificate2? certificate)
    {
        const string unusable = "the trusted certificate cannot be used";
        certificate = null;
        if (trust is not { } set)
        {
            return null;
        }

        var howTo = StatisticsSettings.HowToSet("trust", StatisticsSettings.TrustVariable, "--stats-trust");
        if (!File.Exists(set.Value))
        {
            return ($"statistics: nothing is sent because the trusted certificate '{set.Value}' from {set.Source} does not exist; {howTo} to the service's certificate or its issuer's (PEM or DER), or remove it.", unusable);
        }

        try
        {
            certificate = X509CertificateLoader.LoadCertificateFromFile(set.Value);
            return null;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return ($"statistics: nothing is sent because '{set.Value}' from {set.Source} is not a readable certificate ({e.Message.Trim()}); {howTo} to a PEM or DER certificate.", unusable);
        }
    }

    private string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is AuthenticationException && certificates?.LastRefusal is { } why)
            {
                return $"the service's certificate was refused: {why}.";
            }

            var message = x.Message.ReplaceLineEndings(" ").Trim();
            if (message.Length > 0 && !parts.Exists(p => p.Contains(message, StringComparison.Ordinal)))
            {
                parts.Add(message);
            }
        }

        return string.Join(" ", parts);
    }
}
