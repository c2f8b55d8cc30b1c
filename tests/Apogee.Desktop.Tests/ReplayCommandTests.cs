/*
 * Starts the game as a separate process and judges it by its exit code and its output and error
 * lines, so the command line is tested end to end. Recordings come from the shared RecordedRuns
 * fixture, whose data folder the tests only read; damaged or edited copies go into a temporary
 * folder of each test's own. A good replay or a matching verification exits 0, a verification that
 * finds a difference exits 1, and an unusable or absent replay exits 2 with its message on the
 * error stream.
 */
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Tests;

/// <summary>--replay and --verify on the command line, on replays the real game recorded (none needs a display).</summary>
public sealed class ReplayCommandTests(RecordedRuns runs) : IClassFixture<RecordedRuns>, IDisposable
{
    /// <summary>
    /// Names both X11 and Wayland: with only one of them named, a Linux desktop could still offer a
    /// window through the other.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory writes into a folder
    /// of its own, which Dispose removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-replay-cli-").FullName;

    [Fact]
    public void AHeadlessReplayPrintsTheSummaryTheRunEndedWith()
    {
        // Saved and Summaries run in parallel: the summary at i was logged by the run whose replay
        // is at i.
        for (var i = 0; i < runs.Saved.Count; i++)
        {
            var (exit, output, _) = ApogeeProcess.Run(["--headless", "--replay", runs.Saved[i], "--summary", "--data-dir", runs.Data], NoDisplay);

            Assert.Equal(0, exit);
            Assert.Equal(runs.Summaries[i], Assert.Single(output));
            // Ties the printed line to the result stored in the file as well, so the log, the file
            // and the re-simulation must all agree.
            Assert.Equal(RecordedRuns.SummaryJson(ReplayFile.Read(File.ReadAllBytes(runs.Saved[i]))), output[0]);
        }
    }

    [Fact]
    public void ReSimulationsInSeparateProcessesGiveTheSameDigests()
    {
        // ToList starts the three processes once; left lazy, each assertion below would launch
        // them again.
        var lines = Enumerable.Range(0, 3)
            .Select(_ => ApogeeProcess.Run(["--headless", "--replay", runs.First, "--summary", "--data-dir", runs.Data], NoDisplay))
            .Select(r => Assert.Single(r.Output))
            .ToList();

        Assert.Single(lines.Distinct());
        Assert.Contains("\"hullTrack\":\"", lines[0], StringComparison.Ordinal);
        Assert.Equal(runs.Summaries[0], lines[0]);
    }

    [Theory]
    [InlineData("latest")]
    [InlineData("best")]
    public void LatestAndBestNameAReplayOfTheDataFolder(string which)
    {
        // The list is expected newest first, so its first entry is the latest. On equal scores
        // MaxBy keeps the first it meets, here the newest of them.
        var kept = ReplayLibrary.List(ReplayLibrary.In(runs.Data));
        var expected = which == "latest" ? kept[0] : kept.MaxBy(e => e.Score)!;

        var (exit, output, _) = ApogeeProcess.Run(["--headless", "--replay", which, "--summary", "--data-dir", runs.Data], NoDisplay);

        Assert.Equal(0, exit);
        Assert.Equal(RecordedRuns.SummaryJson(expected.Replay), Assert.Single(output));
    }

    [Theory]
    [InlineData("as recorded", 0, "verified: the replay re-simulates exactly: fast, score ")]
    [InlineData("a higher score", 1, "at the end of the run")]
    [InlineData("a checkpoint changed", 1, "at frame 60 (")]
    public void VerifyExitsZeroOnAMatchAndOneWhereItDiffers(string edit, int expectedExit, string expected)
    {
        var file = Path.Combine(folder, "run.replay");
        // Checkpoints lie in one flat array, one row of CheckpointFields.Count values after
        // another. Index Count + 2 is therefore the third value of the second row, which the
        // assertions expect to be reported as bodies at frame 60.
        File.WriteAllBytes(file, RecordedRuns.Rewritten(runs.First, r => edit switch
        {
            "a higher score" => new Replay { Header = r.Header, Start = r.Start, Frames = r.Frames, Result = r.Result with { Score = r.Result.Score + 500 } },
            "a checkpoint changed" => new Replay { Header = r.Header, Start = r.Start, Frames = r.Frames, Result = r.Result with { Checkpoints = Flip(r.Result.Checkpoints, r.Result.CheckpointFields.Count + 2) } },
            _ => r,
        }));

        var (exit, output, errors) = ApogeeProcess.Run(["--verify", file, "--data-dir", runs.Data], NoDisplay);

        Assert.Equal(expectedExit, exit);
        var line = Assert.Single(output);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.StartsWith(expectedExit == 0 ? "verified: " : "differs: ", line, StringComparison.Ordinal);
        // A difference is an answer rather than an error, so it goes to standard output and the
        // error stream stays empty.
        Assert.Empty(errors);
        if (edit == "a higher score")
        {
            Assert.Contains("score was", line, StringComparison.Ordinal);
        }
        else if (edit == "a checkpoint changed")
        {
            Assert.Contains(": bodies was ", line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--verify", "missing", "there is no such replay file")]
    [InlineData("--verify", "empty", "does not begin as an Apogee replay")]
    [InlineData("--verify", "junk", "does not begin as an Apogee replay")]
    [InlineData("--verify", "cut short", "ends too early")]
    [InlineData("--verify", "corrupt", "corrupt")]
    [InlineData("--verify", "oversized", "more than the")]
    [InlineData("--verify", "another format", "format version 7, and this game reads versions 1 to 2")]
    [InlineData("--verify", "another version", "recorded with Apogee 0.0.7, and this is Apogee ")]
    [InlineData("--verify", "other content", "other game content")]
    [InlineData("--headless --replay", "corrupt", "corrupt")]
    [InlineData("--headless --replay", "another version", "recorded with Apogee 0.0.7, and this is Apogee ")]
    [InlineData("--headless --replay", "other content", "other game content")]
    [InlineData("--replay", "cut short", "ends too early")]
    [InlineData("--replay", "another version", "recorded with Apogee 0.0.7, and this is Apogee ")]
    public void AnUnusableReplayIsOneLineExitTwoAndTheDataFolderStaysAsItWas(string mode, string kind, string message)
    {
        var file = Path.Combine(folder, kind.Replace(' ', '-') + ".replay");
        var good = File.ReadAllBytes(runs.First);
        // A null means no file is written at all. The junk bytes wrap at 256 and start 0, 239,
        // 222, while the oversized file is a good replay with 17 MiB of zeros after it. The last
        // arm takes whatever kind is not named above it, so a new kind needs its own arm.
        byte[]? bytes = kind switch
        {
            "missing" => null,
            "empty" => [],
            "junk" => [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919))],
            "cut short" => good[..(good.Length / 2)],
            "corrupt" => Flipped(good),
            "oversized" => [.. good, .. new byte[17 * 1024 * 1024]],
            "another format" => RecordedRuns.OtherFormat(runs.First, 7),
            "another version" => RecordedRuns.Rewritten(runs.First, r => new Replay { Header = r.Header with { GameVersion = "0.0.7" }, Start = r.Start, Frames = r.Frames, Result = r.Result }),
            _ => RecordedRuns.Rewritten(runs.First, r => new Replay { Header = r.Header with { ContentDigest = new string('a', 64) }, Start = r.Start, Frames = r.Frames, Result = r.Result }),
        };
        if (bytes is not null)
        {
            File.WriteAllBytes(file, bytes);
        }

        var before = RecordedRuns.Snapshot(runs.Data);
        // Splitting turns "--headless --replay" into two arguments. The rows with "--replay" alone
        // show that a bad file is refused even when a window would have been asked for.
        var (exit, output, errors) = ApogeeProcess.Run([.. mode.Split(' '), file, "--data-dir", runs.Data], NoDisplay);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        var line = Assert.Single(errors);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.StartsWith("apogee: ", line, StringComparison.Ordinal);
        Assert.Equal(before, RecordedRuns.Snapshot(runs.Data));
    }

    [Fact]
    public void WithNoReplaysYetLatestSaysWhatToDo()
    {
        // Only the path is made here, never the folder, so the last assertion can tell whether the
        // game created it.
        var data = Path.Combine(folder, "fresh");

        var (exit, output, errors) = ApogeeProcess.Run(["--headless", "--replay", "latest", "--data-dir", data], NoDisplay);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Equal($"apogee: there is no replay in {Path.Combine(data, "replays")} yet: play a run first (every run is recorded there).", Assert.Single(errors));
        Assert.False(Directory.Exists(data), "looking for replays must not make the data folder");
    }

    [Fact]
    public void EveryRunOfAHeadlessGameIsInTheReplaysFolder()
    {
        var kept = ReplayLibrary.List(ReplayLibrary.In(runs.Data));

        // Both sides are sorted by path, since the order of saving and the order of listing need
        // not agree.
        Assert.Equal(runs.Saved.Order(StringComparer.Ordinal), kept.Select(e => e.Path).Order(StringComparer.Ordinal));
        Assert.Equal(RunEnd.GameOver, ReplayFile.Read(File.ReadAllBytes(runs.First)).Result.End);
        Assert.Equal(RunEnd.Quit, kept[0].Replay.Result.End);
        Assert.All(kept, e => Assert.Equal("fast", e.Model));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Works on a clone, so the replay that was read keeps its values. Toggling the lowest bit
    /// changes any value by exactly one: 12 becomes 13, and 13 becomes 12.
    /// </summary>
    private static long[] Flip(long[] values, int index)
    {
        var copy = (long[])values.Clone();
        copy[index] ^= 1;
        return copy;
    }

    /// <summary>
    /// Changes one bit a third of the way in and keeps the length, so a 3000-byte file differs only
    /// at byte 1000 and cannot be refused as cut short.
    /// </summary>
    private static byte[] Flipped(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        copy[copy.Length / 3] ^= 0x40;
        return copy;
    }
}
