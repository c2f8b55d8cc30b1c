using System.Collections.Concurrent;
using System.Net;
using Apogee.Engine.Replays;
using Apogee.Stats.Tests.Support;
using Apogee.Testing;

namespace Apogee.Stats.Tests;

/// <summary>
/// Thousands of malformed, truncated, oversized and hostile replays uploaded to a running service (its own process),
/// each signed so that it reaches the store: every one is answered, every one stored ends as a verdict within
/// the time bounds, the service neither crashes nor grows without bound, and nothing but verdicts is written:
/// no run, no rank, no listed score that no one flew.
/// </summary>
public sealed class ReplayUploadFuzzTests(ITestOutputHelper output) : OnSqliteStorage
{
    private const int Uploads = 3000;
    private const int MaxBytes = 64 * 1024;

    [Fact]
    public async Task Hostile_uploads_end_as_verdicts_and_nothing_else()
    {
        await using var service = await ServiceProcess.StartAsync(Storage, StatsHost.NewKey(),
            "--Stats:Verification:Workers=4",
            "--Stats:Verification:QueueLimit=100000", $"--Stats:Replays:MaxBytes={MaxBytes}");
        var random = new Random(20261224);
        var uploads = Enumerable.Range(0, Uploads).Select(i => Hostile(i, random)).ToList();
        var answers = new ConcurrentBag<(HttpStatusCode Status, bool Oversized)>();
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (var i = Interlocked.Increment(ref next); i < uploads.Count; i = Interlocked.Increment(ref next))
            {
                var (status, _) = await ReplayUploads.UploadAsync(service.Client, uploads[i], service.Key, $"fuzz-{i % 37}");
                answers.Add((status, uploads[i].Length > MaxBytes));
            }
        })));

        Assert.Equal(Uploads, answers.Count);
        Assert.All(answers, a => Assert.Equal(a.Oversized ? HttpStatusCode.RequestEntityTooLarge : HttpStatusCode.Accepted, a.Status == HttpStatusCode.OK ? HttpStatusCode.Accepted : a.Status));
        // A hang is a queue that stops shrinking; a busy machine only makes it shrink slowly.
        var waiting = long.MaxValue;
        var lastProgress = DateTime.UtcNow;
        for (long now; (now = await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE status IN ('queued', 'verifying')")) > 0;)
        {
            Assert.False(service.HasExited, "the service stopped");
            if (now < waiting)
            {
                (waiting, lastProgress) = (now, DateTime.UtcNow);
            }
            Assert.True(DateTime.UtcNow - lastProgress < TimeSpan.FromMinutes(3), $"{waiting} replays have waited three minutes without a verdict: a verification hangs");
            await Task.Delay(250);
        }

        Assert.False(service.HasExited, "the service stopped");
        var statuses = await Storage.CountByAsync("SELECT status, COUNT(*) FROM replays GROUP BY status");
        Assert.Subset(new HashSet<string> { "verified", "mismatch", "unverifiable", "implausible", "unfinished", "unreachable", "unsupported", "invalid", "duplicate" }, statuses.Keys.ToHashSet());
        foreach (var kind in new[] { "invalid", "mismatch", "unsupported", "unverifiable" })
        {
            Assert.True(statuses.GetValueOrDefault(kind) > 20, $"few uploads were {kind}: {string.Join(", ", statuses)}");
        }

        // Only runs that were flown are verified, each listed once, under its flown score.
        var flown = Enumerable.Range(0, 6).Select(i => SampleReplays.Read(i).Result.Score).ToHashSet();
        var board = (await ReplayUploads.LeaderboardAsync(service.Client, "?limit=100")).GetProperty("entries").EnumerateArray().ToList();
        Assert.InRange(board.Count, 1, flown.Count);
        Assert.All(board, row => Assert.Contains(row.GetProperty("score").GetInt32(), flown));
        Assert.Equal(board.Count, await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE status = 'verified'"));
        Assert.Equal(await Storage.CountAsync("SELECT COUNT(*) FROM replays WHERE status <> 'invalid'"), await Storage.CountAsync("SELECT COUNT(*) FROM replay_files"));
        Assert.Equal(0, await Storage.CountRunsAsync());
        Assert.Equal(0, await Storage.CountTreeRootAsync());

        Assert.Equal(HttpStatusCode.Created, (await service.PostRunAsync("after-the-fuzz", 5)).StatusCode);
        output.WriteLine($"{Uploads} uploads: {string.Join(", ", statuses.Select(s => $"{s.Value} {s.Key}"))}, {answers.Count(a => a.Oversized)} refused as too large; peak memory {service.PeakMemoryBytes >> 20} MB");
        Assert.True(service.PeakMemoryBytes < 1L << 30, $"the service held {service.PeakMemoryBytes >> 20} MB at its peak");
    }

    /// <summary>The i-th upload: damage of every kind to real runs, junk, bombs, oversized files, forgeries, copies.</summary>
    private static byte[] Hostile(int i, Random random)
    {
        var real = SampleReplays.Run(i);
        return (i % 20) switch
        {
            < 6 => ReplayDamage.Inside(real, random),
            < 10 => ReplayDamage.Anywhere(real, random),
            10 => ReplayDamage.RandomBytes(random, random.Next(1, MaxBytes)),
            11 => [.. "APOGEERP"u8, .. ReplayDamage.RandomBytes(random, random.Next(0, 2000))],
            12 => [.. real, .. ReplayDamage.RandomBytes(random, MaxBytes)],
            13 => Bomb(real, random),
            14 => SampleReplays.Edited(i, r => SampleReplays.With(r, r.Result with { Score = r.Result.Score + random.Next(1, 100_000) })),
            15 => SampleReplays.Edited(i, r => SampleReplays.With(r, r.Result with { Checkpoints = Flipped(r.Result.Checkpoints, random) })),
            16 => SampleReplays.Edited(i, r => SampleReplays.With(SampleReplays.With(r, r.Header with { Platform = "osx-arm64" }), r.Result with { Score = r.Result.Score + random.Next(1, 100_000) })),
            17 => SampleReplays.Edited(i, r => SampleReplays.With(r, r.Header with { GameVersion = $"0.{random.Next(100)}.0" })),
            18 => SampleReplays.Marathon(i, 500_000, 0, copy: i),
            _ => random.Next(2) == 0 ? real : SampleReplays.Copy(i, i),
        };
    }

    /// <summary>A real header over frames that unpack to far more than they may, behind a good checksum.</summary>
    private static byte[] Bomb(byte[] real, Random random)
    {
        var (version, header, _) = ReplayDamage.Open(real);
        return ReplayDamage.Seal(version, header, new byte[random.Next(1, 64) << 20]);
    }

    private static long[] Flipped(long[] checkpoints, Random random)
    {
        var copy = (long[])checkpoints.Clone();
        copy[random.Next(copy.Length)] ^= 1L << random.Next(62);
        return copy;
    }
}
