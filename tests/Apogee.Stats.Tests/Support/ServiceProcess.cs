using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Apogee.Stats.Tests.Support;

/// <summary>The built service run as its own process, as an operator starts it, so a test can kill it outright.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServiceProcess(Process process, Uri address, Uri management, string key)
    {
        this.process = process;
        Address = address;
        Key = key;
        Client = TrustingClient.For(TestCertificate.Shared.Public, address);
        Management = TrustingClient.For(TestCertificate.Shared.Public, management);
    }

    public Uri Address { get; }

    /// <summary>A client of the management address: operator page, health, metrics.</summary>
    public HttpClient Management { get; }

    public string Key { get; }

    public HttpClient Client { get; }

    public bool HasExited => process.HasExited;

    /// <summary>The scheduling policy and niceness of each thread of the process with that name (Linux keeps 15 characters of it).</summary>
    public IReadOnlyList<(int Policy, int Nice)> ThreadsNamed(string name) =>
        [.. Directory.EnumerateDirectories($"/proc/{process.Id}/task")
            .Where(task => File.Exists(Path.Combine(task, "comm")) && File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == (name.Length > 15 ? name[..15] : name))
            .Select(task =>
            {
                // The fields after the name, which is in parentheses and may hold spaces: niceness is the 19th field, the policy the 41st.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (int.Parse(fields[38], System.Globalization.CultureInfo.InvariantCulture), int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture));
            })];

    /// <summary>The most memory the process has held at once (its peak resident set), from the kernel's accounting.</summary>
    public long PeakMemoryBytes =>
        long.Parse(File.ReadLines($"/proc/{process.Id}/status").First(line => line.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;

    public static async Task<ServiceProcess> StartAsync(TestStorage storage, string key, params string[] extra)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "apogee-stats.dll"), "--urls", "https://127.0.0.1:0", "--Stats:Management:Urls=https://127.0.0.1:0", $"--Stats:ApiKey={key}",
            .. StatsHost.Unlimited, "--Logging:LogLevel:Microsoft.AspNetCore=Warning", .. storage.Args, .. TestCertificate.Shared.Args, .. extra,
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<(Uri, Uri)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        void Read(string? line)
        {
            if (line is null)
            {
                // stderr may still be appending: read what was said under the same lock.
                string said;
                lock (output)
                {
                    said = output.ToString();
                }
                listening.TrySetException(new InvalidOperationException($"The service exited before listening:\n{said}"));
                return;
            }
            lock (output)
            {
                output.AppendLine(line);
            }
            if (Listening().Match(line) is { Success: true } match)
            {
                listening.TrySetResult((new Uri($"https://{match.Groups[1].Value}"), new Uri($"https://{match.Groups[2].Value}")));
            }
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var (address, management) = await listening.Task.WaitAsync(StatsHost.Patience);
        return new ServiceProcess(process, address, management, key);
    }

    public Task<HttpResponseMessage> PostRunAsync(string deviceId, int score) =>
        Client.PostAsync("/api/stats", new FormUrlEncodedContent(BadPosts.Fields(Key, deviceId: deviceId, score: score.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>SIGKILL: no shutdown code runs, whatever was only in the process's memory is gone.</summary>
    public async Task KillAsync()
    {
        process.Kill();
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Management.Dispose();
        if (!process.HasExited)
        {
            await KillAsync();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"Players' API on (\S+); operator page, health and metrics on (\S+)")]
    private static partial Regex Listening();
}
