/*
 * Starts the service in-process with various key and certificate settings and checks what it
 * serves, writes to the data folder, logs and refuses. Tests of accepted settings connect with a
 * client that trusts a chosen certificate, and where state must survive they start a second host
 * on the same storage arguments. Tests of refused settings expect StartAsync itself to throw, with
 * a message that names the setting or the file. Log checks run against the host's captured lines,
 * mainly to show that secrets stay out of them.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Apogee.Stats.Security;
using Apogee.Stats.Settings;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.Options;

namespace Apogee.Stats.Tests;

/// <summary>What the service does with its key and certificate settings, given or not.</summary>
public sealed class StartupTests : OnSqliteStorage
{
    [Fact]
    public async Task Without_a_certificate_it_makes_one_logs_its_fingerprint_and_keeps_it()
    {
        string[] args = [.. Storage.Args];
        // Both starts use one key, so the certificate is the only thing the service has to make
        // and keep.
        var key = StatsHost.NewKey();
        X509Certificate2 made;
        await using (var host = await StatsHost.StartAsync(args, key))
        {
            // Only the public certificate is read here, which is all a client needs in order to
            // trust the service.
            made = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(Storage.DataDirectory, "certificate.pem")));
            Assert.Contains(host.Logs.Lines, line => line.Contains(Path.Combine(Storage.DataDirectory, "certificate.pem"), StringComparison.Ordinal)
                && line.Contains(CertificateSource.Fingerprint(made), StringComparison.Ordinal));
            // The line that says it was made names every name the certificate holds, so the operator knows what the game may call it.
            var names = made.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
            var madeLine = Assert.Single(host.Logs.Lines, line => line.Contains("Made a new self-signed certificate", StringComparison.Ordinal));
            Assert.All([.. names.EnumerateDnsNames(), .. names.EnumerateIPAddresses().Select(address => address.ToString())], name => Assert.Contains(name, madeLine, StringComparison.Ordinal));
            // The address is matched against the certificate's IP entries and the name against its
            // DNS entries, so both kinds are tried in a real handshake.
            foreach (var name in new[] { "127.0.0.1", "localhost" })
            {
                using var client = TrustingClient.For(made, new Uri($"https://{name}:{host.Address.Port}"));
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/stats/0/compare")).StatusCode);
            }
        }

        await using var again = await StatsHost.StartAsync(args, key);
        // This client trusts the certificate from the first start, so a newly made one would fail
        // the handshake.
        using var sameTrust = TrustingClient.For(made, again.Address);
        Assert.Equal(HttpStatusCode.OK, (await sameTrust.GetAsync("/api/stats/0/compare")).StatusCode);
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("pfx")]
    public async Task A_configured_certificate_is_the_one_served(string kind)
    {
        var certificate = TestCertificate.Shared;
        // PEM and PFX differ only in the settings passed; the checks below are the same for both.
        string[] settings = kind == "pem"
            ? certificate.Args
            : [$"--Kestrel:Certificates:Default:Path={certificate.PfxPath}", $"--Kestrel:Certificates:Default:Password={TestCertificate.PfxPassword}"];

        await using var host = await StatsHost.StartAsync([.. Storage.Args, .. settings], StatsHost.NewKey());

        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/api/stats/0/compare")).StatusCode);
        // With a certificate configured, none may be made beside it.
        Assert.False(File.Exists(Path.Combine(Storage.DataDirectory, "certificate.pem")));
        Assert.DoesNotContain(TestCertificate.PfxPassword, host.Logs.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Clients_that_trust_another_certificate_or_ask_for_another_host_are_refused()
    {
        await using var host = await StatsHost.StartAsync(Storage);
        // The stranger's certificate also says localhost and is valid from yesterday to tomorrow,
        // so trust is what fails, not the name or the dates. Only RawData is passed on, which
        // leaves the private key out.
        using var stranger = TrustingClient.For(X509CertificateLoader.LoadCertificate(
            new CertificateRequest("CN=localhost", System.Security.Cryptography.ECDsa.Create(), System.Security.Cryptography.HashAlgorithmName.SHA256)
                .CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)).RawData), host.Address);
        var untrusted = await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetAsync("/api/stats/0/compare"));
        // The inner exception tells a failed TLS handshake from, say, a refused connection, which
        // would also surface as HttpRequestException.
        Assert.IsType<AuthenticationException>(untrusted.InnerException);

        // This client does trust the served certificate and skips revocation checks, which leaves
        // the host name as the reason to refuse.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(TestCertificate.Shared.Public);
        using var wrongName = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new() { CertificateChainPolicy = policy },
            ConnectCallback = async (_, cancel) =>
            {
                // Names under .invalid never resolve, so the callback ignores the requested host
                // and dials loopback. TLS still checks the certificate against the name in the
                // URL. The stream owns the socket and closes it.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, host.Address.Port, cancel);
                return new NetworkStream(socket, true);
            },
        });
        var misnamed = await Assert.ThrowsAsync<HttpRequestException>(() => wrongName.GetAsync($"https://stats.example.invalid:{host.Address.Port}/api/stats/0/compare"));
        Assert.IsType<AuthenticationException>(misnamed.InnerException);
    }

    [Fact]
    public async Task Without_a_key_it_makes_a_key_file_logs_its_path_and_never_the_key()
    {
        string key;
        await using (var host = await StatsHost.StartAsync([.. Storage.Args, .. TestCertificate.Shared.Args], ""))
        {
            var keyFile = Path.Combine(Storage.DataDirectory, "api-key");
            // The line break at the end of the file is not part of the key, so it goes before the
            // length is checked.
            key = (await File.ReadAllTextAsync(keyFile)).TrimEnd('\n');
            Assert.Equal(11, key.Length);
            // This is mode 600: the owner alone can read or write the key.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Contains(host.Logs.Lines, line => line.Contains($"Made a new random API key in {keyFile}; give the game the key in that file", StringComparison.Ordinal));

            // The second key also has 11 characters but another value. Getting 201 for one and 403
            // for the other shows that the service uses exactly the key in its file.
            using var signed = await host.PostFieldsAsync(BadPosts.Fields(key));
            using var unsigned = await host.PostFieldsAsync(BadPosts.Fields("abcdefghijk"));
            Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Forbidden), (signed.StatusCode, unsigned.StatusCode));
            Assert.DoesNotContain(key, host.Logs.All, StringComparison.Ordinal);
        }

        await using var again = await StatsHost.StartAsync([.. Storage.Args, .. TestCertificate.Shared.Args], "");
        // The key read during the first start must still be accepted, so a second start that made
        // a new one would answer 403 here.
        using var response = await again.PostFieldsAsync(BadPosts.Fields(key, deviceId: "second-start"));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        Assert.DoesNotContain(key, again.Logs.All, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_key_from_the_settings_is_used_and_never_logged()
    {
        await using var host = await StatsHost.StartAsync(Storage);
        using var response = await host.PostRunAsync("FAST", "1.0", "device-1", 99);

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // A key given in the settings must not lead to a key file as well.
        Assert.False(File.Exists(Path.Combine(Storage.DataDirectory, "api-key")));
        Assert.DoesNotContain(host.Key, host.Logs.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row adds one bad setting after working storage and certificate arguments, so that
    /// setting is what stops the start. The key 'with space!' has the right length, 4 + 1 + 5 + 1 =
    /// 11, and is refused for its space.
    /// </summary>
    [Theory]
    [InlineData("--Stats:ApiKey=short", "exactly 11")]
    [InlineData("--Stats:ApiKey=with space!", "exactly 11")]
    [InlineData("--Stats:Storage=mysql", "'sqlite' or 'postgres'")]
    [InlineData("--Stats:Storage=postgres", "Stats:ConnectionString")]
    [InlineData("--Kestrel:Certificates:Default:Path=/nonexistent/cert.pem", "does not exist")]
    [InlineData("--Stats:RateLimit:PostsPerMinutePerDevice=lots", "Stats:RateLimit:PostsPerMinutePerDevice")]
    [InlineData("--Stats:RateLimit:PostsPerMinutePerAddress=0", "Stats:RateLimit:PostsPerMinutePerAddress")]
    [InlineData("--Stats:RateLimit:TrustedProxies=10.0.0.1,proxy.example", "'proxy.example'")]
    [InlineData("--Stats:StorageTimeoutSeconds=0", "Stats:StorageTimeoutSeconds")]
    [InlineData("--Stats:Management:Urls=http://0.0.0.0:8082", "only allowed on a loopback address")]
    [InlineData("--Stats:Management:Urls=ftp://127.0.0.1", "Stats:Management:Urls")]
    [InlineData("--Stats:Management:Urls=", "Stats:Management:Key")]
    [InlineData("--Stats:Management:Key=short", "at least 16")]
    public async Task A_wrong_setting_stops_the_start_with_a_message_naming_it(string setting, string expected)
    {
        var error = await Assert.ThrowsAnyAsync<Exception>(() => StatsHost.StartAsync([.. Storage.Args, .. TestCertificate.Shared.Args, setting], ""));

        // ThrowsAnyAsync accepts any exception type, so the two that count as a settings error are
        // checked here, and the message shows what else came.
        Assert.True(error is StatsSettingsException or OptionsValidationException, $"{error.GetType()}: {error.Message}");
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The message may name the setting but must not repeat the rejected key.
        Assert.DoesNotContain("with space!", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_stops_the_start_with_a_message()
    {
        // A regular file stands where a parent folder would have to be, so making the data folder
        // fails whatever the user's rights are.
        var blocker = Path.Combine(Storage.DataDirectory, "a-file");
        await File.WriteAllTextAsync(blocker, "not a folder");
        string[] inside = [$"--Stats:DataDirectory={Path.Combine(blocker, "data")}", .. TestCertificate.Shared.Args];

        // The certificate is supplied, so the service has no need to make one in the folder. Which
        // exception comes depends on the key: with one passed in, the failure surfaces as a
        // StorageException instead. Both must name the setting.
        var keyError = await Assert.ThrowsAsync<StatsSettingsException>(() => StatsHost.StartAsync(inside, ""));
        var storeError = await Assert.ThrowsAsync<Apogee.Stats.Storage.StorageException>(() => StatsHost.StartAsync(inside, StatsHost.NewKey()));

        Assert.Contains("Stats:DataDirectory", keyError.Message, StringComparison.Ordinal);
        Assert.Contains("Stats:DataDirectory", storeError.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_mangled_certificate_file_stops_the_start_with_a_message()
    {
        var path = Path.Combine(Storage.DataDirectory, "broken.pfx");
        // Five bytes that do not form a PFX; the file exists, so reading it is what fails, not
        // finding it.
        await File.WriteAllBytesAsync(path, [1, 2, 3, 4, 5]);

        var error = await Assert.ThrowsAsync<StatsSettingsException>(() => StatsHost.StartAsync([.. Storage.Args, $"--Kestrel:Certificates:Default:Path={path}"], StatsHost.NewKey()));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }
}
