/*
 * Runs a chromedriver process with one browser session in it, through which a test loads pages,
 * runs scripts and takes screenshots. StartAsync reads the port from the driver's output, waits
 * until /status reports ready, then creates the session whose id the later request paths carry.
 * Replies whose content matters go through ValueAsync, which turns an error status into an
 * exception and unwraps the result. The instance owns the process, the HTTP client and the profile
 * folder, and DisposeAsync ends all three, so it has to be the last call.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Apogee.Testing;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// Headless Chromium driven through chromedriver's W3C WebDriver protocol over plain HTTP. The browser trusts the
/// test certificate by its public key hash and nothing else; it gets --no-sandbox only when running as root.
/// </summary>
public sealed partial class Browser : IAsyncDisposable
{
    /// <summary>How long the driver and the browser may take, however loaded the machine: only a hung one takes longer.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);
    private readonly Process driver;
    private readonly HttpClient http;
    private readonly string session;
    /// <summary>
    /// Temporary user data folder, deleted only once the driver has been ended, because a running
    /// browser still uses it.
    /// </summary>
    private readonly string profile;

    private Browser(Process driver, HttpClient http, string session, string profile)
    {
        this.driver = driver;
        this.http = http;
        this.session = session;
        this.profile = profile;
    }

    /// <summary>
    /// Returns only when a session exists. A failure after the profile folder is made kills the
    /// driver and removes the folder before the exception goes on to the caller.
    /// </summary>
    public static async Task<Browser> StartAsync(X509Certificate2 trusted)
    {
        var chromium = Find("CHROMIUM_PATH", "chromium");
        var chromedriver = Find("CHROMEDRIVER_PATH", "chromedriver");
        // The driver takes a free port itself and says which: one chosen for it could be taken by then, by another
        // program or another test's driver.
        var driver = new Process { StartInfo = new ProcessStartInfo(chromedriver, "--port=0") { RedirectStandardOutput = true, RedirectStandardError = true } };
        // Asynchronous continuations keep the rest of StartAsync from running inside TrySetResult,
        // on the thread that delivers the driver's output.
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new System.Text.StringBuilder();
        driver.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Once the port is known the task is already
            // completed, so TrySetException does nothing when the driver exits normally later.
            if (e.Data is null)
            {
                started.TrySetException(new InvalidOperationException($"chromedriver ended before it listened: {said}"));
                return;
            }

            lock (said)
            {
                said.AppendLine(e.Data);
            }

            // A line containing "started successfully on port 41873" completes the task with
            // 41873; other lines are only collected for the error message.
            if (StartedOn().Match(e.Data) is { Success: true } match)
            {
                started.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        // The error stream is redirected, so it has to be drained even though nobody reads it: a
        // full pipe would block the driver.
        driver.ErrorDataReceived += (_, _) => { };
        driver.Start();
        driver.BeginOutputReadLine();
        driver.BeginErrorReadLine();
        var port = await started.Task.WaitAsync(Patience);
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = Patience };
        // chromedriver drops idle connections; a POST on a dropped one would not be retried.
        http.DefaultRequestHeaders.ConnectionClose = true;
        var profile = Directory.CreateTempSubdirectory("apogee-stats-chromium-").FullName;
        try
        {
            await WaitReadyAsync(http);
            // The browser's switch takes the base64 of the SHA-256 over the encoded public key
            // info, not the certificate's thumbprint, so another certificate with the same key
            // would match too.
            var spki = Convert.ToBase64String(SHA256.HashData(trusted.PublicKey.ExportSubjectPublicKeyInfo()));
            List<string> args =
            [
                "--headless=new", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                "--disable-sync", "--disable-quic", "--window-size=1000,1400", $"--user-data-dir={profile}", $"--ignore-certificate-errors-spki-list={spki}",
            ];
            if (Environment.UserName == "root")
            {
                args.Add("--no-sandbox");
            }
            // A dictionary carries the options because "goog:chromeOptions" has a colon and cannot
            // be a C# property name. The list is serialized only in PostAsync, after --no-sandbox
            // may have been added.
            var capabilities = new { capabilities = new { alwaysMatch = new Dictionary<string, object> { ["goog:chromeOptions"] = new { binary = chromium, args } } } };
            using var response = await PostAsync(http, "/session", capabilities);
            var value = await ValueAsync(response);
            return new Browser(driver, http, value.GetProperty("sessionId").GetString()!, profile);
        }
        catch
        {
            // Kills the whole process tree, since the driver may already have started a browser.
            driver.Kill(true);
            driver.Dispose();
            http.Dispose();
            Directory.Delete(profile, true);
            throw;
        }
    }

    public async Task OpenAsync(Uri address)
    {
        using var response = await PostAsync(http, $"/session/{session}/url", new { url = address.ToString() });
        // The value is not used, but reading it makes a failed navigation throw here.
        await ValueAsync(response);
    }

    /// <summary>Runs a script in the page and returns what it returns.</summary>
    public async Task<JsonElement> RunAsync(string script)
    {
        // WebDriver runs the text as a function body, so a script needs its own return statement
        // to give back anything but null.
        using var response = await PostAsync(http, $"/session/{session}/execute/sync", new { script, args = Array.Empty<object>() });
        return await ValueAsync(response);
    }

    public async Task<byte[]> ScreenshotAsync()
    {
        using var response = await http.GetAsync($"/session/{session}/screenshot");
        // The driver sends the image as base64 text inside the JSON value.
        return Convert.FromBase64String((await ValueAsync(response)).GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The session is closed first, which ends the browser while the driver is still there
            // to do it.
            using var closed = await http.DeleteAsync($"/session/{session}");
            // A driver asked to shut down removes its own temporary folders; a killed one leaves them behind.
            using var shutdown = await http.GetAsync("/shutdown");
            // A driver that takes longer than ten seconds causes a TimeoutException; the finally
            // block then kills it and cleans up, and the exception still reaches the caller.
            await driver.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            if (!driver.HasExited)
            {
                driver.Kill(true);
                await driver.WaitForExitAsync();
            }
            driver.Dispose();
            http.Dispose();
            Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// A path in the environment variable wins and is returned without a check that it exists; a
    /// blank one counts as unset. When the search finds nothing either, the test is skipped rather
    /// than failed.
    /// </summary>
    private static string Find(string variable, string program)
    {
        var given = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            return given;
        }
        var found = Programs.Find(program);
        Assert.SkipWhen(
            found is null,
            $"the browser test needs {program}: run ./test, set {variable}, or install Debian's chromium and chromium-driver (apt-get install chromium chromium-driver).");
        return found;
    }

    /// <summary>
    /// Polls every 100 ms. A refused connection is ignored until the deadline, after which the
    /// filter no longer matches and the exception escapes; an error status throws from ValueAsync
    /// at once and is not retried.
    /// </summary>
    private static async Task WaitReadyAsync(HttpClient http)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                using var response = await http.GetAsync("/status");
                if ((await ValueAsync(response)).GetProperty("ready").GetBoolean())
                {
                    return;
                }
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
            }
            await Task.Delay(100);
        }
    }

    /// <summary>chromedriver reads no chunked bodies, so the JSON goes with its length.</summary>
    private static Task<HttpResponseMessage> PostAsync(HttpClient http, string path, object body) =>
        http.PostAsync(path, new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"));

    private static async Task<JsonElement> ValueAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException($"chromedriver answered {(int)response.StatusCode}: {body}");
        }
        // WebDriver wraps each result in a "value" property. The clone can be used independently
        // of the parsed document.
        return JsonDocument.Parse(body).RootElement.GetProperty("value").Clone();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"started successfully on port (\d+)")]
    private static partial System.Text.RegularExpressions.Regex StartedOn();
}
