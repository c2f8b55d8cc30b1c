using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Apogee.Testing;

/// <summary>The real statistics service, run from its build output as its own process on loopback, with a data folder of its own.</summary>
public sealed partial class StatsServiceProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private StatsServiceProcess(Process process, string dataDirectory)
    {
        this.process = process;
        DataDirectory = dataDirectory;
    }

    /// <summary>Where the players' API listens: a port the service took itself (one chosen for it could be taken by then).</summary>
    public Uri Address { get; private set; } = null!;

    public string DataDirectory { get; }

    /// <summary>The self-signed certificate the service made for itself on first start.</summary>
    public string CertificatePath => Path.Combine(DataDirectory, "certificate.pem");

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>
    /// Starts apogee-stats.dll from <paramref name="folder"/> (default: next to the tests) with the key and
    /// <paramref name="extra"/> settings, and waits until it answers. Its verification workers are lowered but not in
    /// the idle class, which the test machine's other work would leave next to nothing, and may take ten minutes of wall
    /// time on a replay, so that no verdict depends on how busy the machine is.
    /// </summary>
    public static async Task<StatsServiceProcess> StartAsync(string key, string? folder = null, params string[] extra)
    {
        var data = Directory.CreateTempSubdirectory("apogee-stats-e2e-").FullName;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[Path.Combine(folder ?? AppContext.BaseDirectory, "apogee-stats.dll"), "--urls", "https://127.0.0.1:0", "--Stats:Management:Urls=https://127.0.0.1:0", $"--Stats:ApiKey={key}", $"--Stats:DataDirectory={data}", "--Stats:Verification:Nice=10",
            "--Stats:Verification:MaxSeconds=600", "--Stats:Verification:LeaseSeconds=1200", .. extra])
        {
            start.ArgumentList.Add(arg);
        }

        var service = new StatsServiceProcess(Process.Start(start)!, data);
        service.process.OutputDataReceived += (_, e) => service.Keep(e.Data);
        service.process.ErrorDataReceived += (_, e) => service.Keep(e.Data);
        service.process.BeginOutputReadLine();
        service.process.BeginErrorReadLine();
        await service.WaitAnsweringAsync();
        return service;
    }

    /// <summary>A client that trusts exactly the service's own certificate.</summary>
    public HttpClient Client()
    {
        var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(CertificatePath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
            presented is not null && presented.GetCertHashString() == certificate.GetCertHashString();
        return new HttpClient(handler) { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Stops the service and removes its data folder (database, key, certificate).</summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    /// <summary>
    /// Waits until the service says where its players' API listens, then until that answers a rank request (health lives
    /// on the service's management address). A slow start on a loaded machine is waited for; only a hung one fails.
    /// </summary>
    private async Task WaitAnsweringAsync()
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The statistics service exited with {process.ExitCode}:\n{Output}");
            }

            if (Address is null && Listening().Match(Output) is { Success: true } match)
            {
                Address = new Uri($"https://{match.Groups[1].Value}");
            }

            if (Address is not null && File.Exists(CertificatePath))
            {
                try
                {
                    using var client = Client();
                    if ((await client.GetAsync("/api/stats/0/compare")).IsSuccessStatusCode)
                    {
                        return;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or System.Security.Cryptography.CryptographicException or IOException)
                {
                    // Not listening yet, or the certificate is still being written.
                }
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"The statistics service did not come up within five minutes:\n{Output}");
    }

    [GeneratedRegex(@"Players' API on (\S+);")]
    private static partial Regex Listening();
}
