/*
 * Uploads four replays to a StatsHost, one for each verdict the test expects, and waits for each
 * verdict before sending the next. It then opens the management page in a browser and reads the
 * tables back as cell texts. The expected scores come from the sample replays themselves, so the
 * page is compared with what was really flown. Because the verdicts fall one after another, the
 * order of the suspicious rows is fixed too.
 */
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>The replays on the operator's page, rendered by a real headless Chromium.</summary>
public sealed class ReplayOperatorPageTests : OnSqliteStorage
{
    [Fact]
    public async Task The_page_shows_the_verified_leaderboard_the_queue_the_verdict_counts_and_the_suspicious_runs()
    {
        // Without page caching, the page opened below is built from the verdicts just reached.
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:Management:PageCacheSeconds=0");
        var genuine = SampleReplays.Read(0);
        // The inputs stay as flown and only the claimed score is raised by 5000, so re-simulating
        // gives the old score: the claim and the result must differ by exactly 5000.
        var cheat = SampleReplays.Edited(1, r => SampleReplays.With(r, r.Result with { Score = r.Result.Score + 5000 }));
        var claimed = SampleReplays.Read(1).Result.Score + 5000;

        // A forged score that claims another platform, whose math library could excuse a difference: still suspicious.
        var hidden = SampleReplays.Edited(2, r => SampleReplays.With(SampleReplays.With(r, r.Header with { Platform = "windows-x64" }), r.Result with { Score = r.Result.Score + 7000 }));
        var uploads = new[] { (SampleReplays.Run(0), "honest-phone"), (cheat, "cheating-phone"), ("junk"u8.ToArray(), "broken-phone"), (hidden, "hiding-phone") };
        foreach (var (file, device) in uploads)
        {
            var (_, id) = await ReplayUploads.UploadAsync(host.Client, file, host.Key, device);
            // Waiting here empties the queue before the page is read, which the check for 0
            // waiting relies on, and makes the upload order the verdict order.
            await ReplayUploads.VerdictAsync(host.Client, id);
        }

        await using var browser = await Browser.StartAsync(TestCertificate.Shared.Public);
        await browser.OpenAsync(host.ManagementAddress);

        var verified = await browser.RunAsync("return [...document.querySelectorAll('#verified tr')].slice(1).map(r => [...r.cells].map(c => c.textContent))");
        // Only the honest upload may be listed; a second row would mean that a forged score had
        // reached the leaderboard.
        var row = Assert.Single(verified.EnumerateArray());
        Assert.Equal(["1", genuine.Result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), "FAST", DeviceTag.Of("honest-phone")], row.EnumerateArray().Take(4).Select(c => c.GetString()));
        Assert.Equal("0", (await browser.RunAsync("return document.getElementById('queue-waiting').textContent")).GetString());
        Assert.Equal("2", (await browser.RunAsync("return document.getElementById('queue-workers').textContent")).GetString());
        // Turns the table into an object keyed by verdict name. A verdict that no upload got must
        // still have its row: a missing duplicate row would throw here instead of counting as 0.
        var verdicts = await browser.RunAsync("return Object.fromEntries([...document.querySelectorAll('#verdicts tr')].slice(1).map(r => [r.cells[0].textContent, +r.cells[1].textContent]))");
        Assert.Equal((1, 1, 1, 1, 0), (verdicts.GetProperty("verified").GetInt32(), verdicts.GetProperty("mismatch").GetInt32(), verdicts.GetProperty("unverifiable").GetInt32(),
            verdicts.GetProperty("invalid").GetInt32(), verdicts.GetProperty("duplicate").GetInt32()));
        var suspicious = (await browser.RunAsync("return [...document.querySelectorAll('#mismatches tr')].slice(1).map(r => [...r.cells].map(c => c.textContent))"))
            .EnumerateArray().Select(row => row.EnumerateArray().Select(c => c.GetString()).ToList()).ToList();
        Assert.Equal(2, suspicious.Count);
        // Newest first: hiding-phone was uploaded last and so stands above cheating-phone. The
        // junk file is not in this table, as it is invalid rather than suspicious.
        var (unverifiable, mismatch) = (suspicious[0], suspicious[1]);
        Assert.Equal(["unverifiable", "windows-x64", DeviceTag.Of("hiding-phone")], unverifiable.Skip(1).Take(3));
        // The forged replay kept its header, so it still names the platform the test runs on.
        Assert.Equal(["mismatch", Apogee.Engine.Replays.ReplayPlatform.Current, DeviceTag.Of("cheating-phone")], mismatch.Skip(1).Take(3));
        // Cells 4 and 5 are the claimed and the re-simulated score, and cell 6 is the message that
        // names both.
        Assert.Equal(claimed.ToString(System.Globalization.CultureInfo.InvariantCulture), mismatch[4]);
        Assert.Equal((claimed - 5000).ToString(System.Globalization.CultureInfo.InvariantCulture), mismatch[5]);
        Assert.Contains($"score was {claimed}, re-simulated {claimed - 5000}", mismatch[6], StringComparison.Ordinal);

        // The picture is kept beside the test binaries for a person to look at; nothing checks its
        // content.
        var screenshot = await browser.ScreenshotAsync();
        await File.WriteAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "operator-page-replays.png"), screenshot);
    }
}
