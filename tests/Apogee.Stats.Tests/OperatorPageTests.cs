/*
 * Starts a StatsHost on a fresh SQLite storage for each test and checks what its management
 * address serves. The full page is opened in a browser, and scripts run inside it return the
 * rendered tables and bars as JSON for comparison. The empty page and the health answer need no
 * layout, so they are fetched over plain HTTP and checked as text. Runs are put in through the
 * host's own IRunStore rather than posted.
 */
using System.Net;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>The operator's page, rendered by a real headless Chromium.</summary>
public sealed class OperatorPageTests : IAsyncLifetime
{
    private readonly SqliteTestStorage storage = new();
    private StatsHost host = null!;

    public async ValueTask InitializeAsync() => host = await StatsHost.StartAsync(storage);

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        await storage.DisposeAsync();
    }

    [Fact]
    public async Task The_page_renders_one_bar_per_bucket_the_totals_and_the_best_ten()
    {
        var rockets = RocketModels.All;
        // Scores 0 to 99, once each, make the expected figures countable: 20 buckets of 5 runs,
        // and rockets dealt by score % 3, which gives the first 34 (0, 3, … 99) and the next two
        // 33 each. The top score carries markup as its device name, so that it is sure to be among
        // the best ten.
        var runs = Enumerable.Range(0, 100)
            .Select(score => new Run(rockets[score % 3], "1.0", score == 99 ? "<script>document.title='owned'</script>" : $"device-{score}", score, DateTimeOffset.UtcNow))
            .ToArray();
        await host.Services.GetRequiredService<IRunStore>().AddAsync(runs, default);

        await using var browser = await Browser.StartAsync(TestCertificate.Shared.Public);
        await browser.OpenAsync(host.ManagementAddress);

        // Had the device name run as a script, the title would now read "owned".
        Assert.Equal("Apogee statistics", (await browser.RunAsync("return document.title")).GetString());
        Assert.Equal("100", (await browser.RunAsync("return document.getElementById('total-runs').textContent")).GetString());
        var bars = await browser.RunAsync(
            "return [...document.querySelectorAll('svg#histogram rect.bar')].map(b => ({ low: +b.dataset.low, runs: +b.dataset.runs, height: b.getBoundingClientRect().height, width: b.getBoundingClientRect().width }))");
        Assert.Equal(20, bars.GetArrayLength());
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 5), bars.EnumerateArray().Select(bar => bar.GetProperty("low").GetInt32()));
        // Equal counts make equal bars, so one height range fits them all. The sizes are measured
        // after layout, which catches a bar that is in the markup but drawn flat or too thin.
        Assert.All(bars.EnumerateArray(), bar =>
        {
            Assert.Equal(5, bar.GetProperty("runs").GetInt32());
            Assert.InRange(bar.GetProperty("height").GetDouble(), 100, 240);
            Assert.InRange(bar.GetProperty("width").GetDouble(), 10, 40);
        });
        // The slice drops the heading row. Rockets without runs must still have a row, showing 0.
        var rocketRows = await browser.RunAsync("return [...document.querySelectorAll('#rockets tr')].slice(1).map(r => r.cells[0].textContent + '=' + r.cells[1].textContent)");
        Assert.Equal(["FAST=34", "MILITARY=33", "BUMPER=33", "ENERGY=0", "EMP=0", "UNKNOWN=0"], rocketRows.EnumerateArray().Select(row => row.GetString()));
        var best = await browser.RunAsync("return [...document.querySelectorAll('#best tr')].slice(1).map(r => r.cells[1].textContent + ' ' + r.cells[4].textContent)");
        Assert.Equal(10, best.GetArrayLength());
        // The list runs from 99 down to 90 and shows the device's tag, not the name that was sent.
        Assert.Equal($"99 {DeviceTag.Of("<script>document.title='owned'</script>")}", best[0].GetString());
        Assert.Equal($"90 {DeviceTag.Of("device-90")}", best[9].GetString());
        // The page has no script elements of its own, so a count above 0 would mean that stored
        // text had become one.
        Assert.Equal(0, (await browser.RunAsync("return document.scripts.length")).GetInt32());

        var screenshot = await browser.ScreenshotAsync();
        await File.WriteAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "operator-page.png"), screenshot);
        // The first four bytes of the PNG signature: enough to tell that an image was written, not
        // what it shows.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], screenshot[..4]);
    }

    [Fact]
    public async Task An_empty_table_shows_no_bars_and_says_so()
    {
        using var response = await host.Management.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Contains("No runs yet.", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<rect", html, StringComparison.Ordinal);
        Assert.Contains("id=\"total-runs\">0<", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first line of the answer is fixed; whatever follows it is left open.
    /// </summary>
    [Fact]
    public async Task Health_reports_a_working_storage()
    {
        using var response = await host.Management.GetAsync("/health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("Healthy\n", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
