/*
 * Records runs of the game through ReplayKit and gives them to ReplayVerifier, which simulates
 * them again and returns a verdict. Some tests expect an untouched replay to match exactly; others
 * edit or damage one and check which outcome, frame and field come back. The runs are recorded
 * with the quick-death content, so the verifier needs ReplayKit.QuickGame, or it declines them as
 * unsupported. A replay reaches the runs list only when its run ends, so tests play on until the
 * list is long enough before they read it.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>Runs of the real game recorded headless, and played back through the same frame loop.</summary>
public class ReplayTests
{
    [Fact]
    public void RunsFromTheTitleWithRestartsAndResizesReplayExactly()
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed: 5, input: ApogeeGame.CreateAutopilot(), extraContent: ReplayKit.QuickDeathContent);
        host.Start("title");

        // The window is resized now and then, in the middle of runs too.
        ReplayKit.PlayUntil(host, runs, 3, everyFrame: i =>
        {
            // Fires at frames 169, 339, 509 and so on, and switches width and height between 540
            // by 960 and 600 by 900.
            if (i % 170 == 169)
            {
                host.App.SetScreenSize(host.App.ScreenWidth == 540 ? 600 : 540, host.App.ScreenHeight == 960 ? 900 : 960);
            }
        });

        // The first run takes the host's seed, while each restart gets another one, so three runs
        // have three different seeds.
        Assert.Equal(5, runs[0].Header.RunSeed);
        Assert.Equal(3, runs.Select(r => r.Header.RunSeed).Distinct().Count());
        // Makes sure that a resize really fell inside a run; otherwise the exact match below would
        // say nothing about resizing.
        Assert.Contains(runs, r => r.Frames.ScreenChanges.Count > 0);
        Assert.All(runs, r => Assert.Equal(RunEnd.GameOver, r.Result.End));
        foreach (var run in runs)
        {
            var verdict = ReplayVerifier.Verify(run, ReplayKit.QuickGame);

            Assert.True(verdict.Verified, verdict.Message);
            Assert.Equal(run.Result.Score, verdict.Score);
            Assert.Equal(run.Result.Summary, verdict.Summary);
            // A match means little if hardly anything was compared on the way, so at least three
            // checkpoints are required.
            Assert.True(run.Result.CheckpointCount >= 3, $"{run.Result.Frames} frames hold only {run.Result.CheckpointCount} checkpoints");
        }
    }

    [Fact]
    public async Task ReSimulationsAgreeOneAfterAnotherAndSideBySide()
    {
        var run = ReplayKit.BotRun(seed: 11);
        var game = ReplayKit.QuickGame;

        var inTurn = Enumerable.Range(0, 3).Select(_ => ReplayVerifier.Verify(run, game)).ToList();
        // Three simulations run on pool threads at once with the same replay and game. State
        // shared between them would make their results drift apart.
        var together = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => ReplayVerifier.Verify(run, game))));

        Assert.All(inTurn.Concat(together), v => Assert.True(v.Verified, v.Message));
        var tracks = inTurn.Concat(together).Select(v => v.Summary.Single(f => f.Name == "hullTrack").Value).Distinct().ToList();
        // Distinct leaves a single value only if all six simulations agree, and that value must
        // also be the recorded one.
        Assert.Equal([run.Result.Summary.Single(f => f.Name == "hullTrack").Value], tracks);
    }

    [Fact]
    public void WhatWasHeldAndStoredAsTheRunBeganIsPartOfIt()
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed: 3, extraContent: ReplayKit.QuickDeathContent);
        host.Start("title");
        host.App.Settings.SetInt("highscore", 900);
        host.RunFrames(50);

        // Right is held down from the title, and a finger rests on the screen, as the run launches.
        host.Input.KeyDown(Key.Right);
        host.Input.PointerDown(4, new Vec2(270f, 300f));
        host.RunFrames(2);
        // Space launches the run while the key and the finger are already down. They therefore
        // belong to the state the run starts from, not to the events of its frames.
        host.Input.Tap(Key.Space);
        host.RunUntil(() => host.App.Scene.Name == "game", 30);
        host.RunFrames(25);
        // Released 25 frames after the game scene came up, so the letting go is recorded as input
        // of the run, unlike the press.
        host.Input.KeyUp(Key.Right);
        host.Input.PointerUp(4, new Vec2(270f, 300f));
        ReplayKit.PlayUntil(host, runs, 1);
        var run = runs[0];

        Assert.Equal([Key.Right], run.Start.HeldKeys);
        Assert.Equal(4, Assert.Single(run.Start.Touches).Id);
        Assert.Equal(900, run.Start.Settings["highscore"]);
        // The run's clock carries on from the title screen and does not begin at zero; the frames
        // spent there are part of the start state.
        Assert.True(run.Start.Clock.FrameCount > TitleScreenManager.TIME_BEFORE_ACTIVE);
        Assert.True(ReplayVerifier.Verify(run, ReplayKit.QuickGame).Verified);

        // Without what was held, or with another best score, the run comes out otherwise.
        var free = ReplayKit.With(run, start: run.Start with { HeldKeys = [] });
        // The new dictionary replaces all the stored settings of the start, not the best score
        // alone.
        var unbeaten = ReplayKit.With(run, start: run.Start with { Settings = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["highscore"] = 1_000_000 } });
        Assert.Equal(ReplayOutcome.Mismatch, ReplayVerifier.Verify(free, ReplayKit.QuickGame).Outcome);
        var other = ReplayVerifier.Verify(unbeaten, ReplayKit.QuickGame);
        Assert.Equal(ReplayOutcome.Mismatch, other.Outcome);

        // The summary's best score, unless the last checkpoint already saw no new-record badge.
        Assert.Contains(other.Difference!.Field, new[] { "highscore", "objects" });
    }

    [Fact]
    public void AReplayStoresNothingAndPostsNothing()
    {
        using var certificates = new TestCertificates();
        using var server = new LoopbackHttpsServer(certificates.Issued, _ => ServerReply.Ok("""{"absolute": 3, "relative": 10}"""));
        using var data = new TempFolder("replay-live");
        var runs = new List<Replay>();
        // The inner block disposes the live host before the folder is read, so its files no longer
        // change when they are compared.
        using (var live = ReplayKit.Recording(runs, seed: 8, input: ApogeeGame.CreateAutopilot(), extraContent: ReplayKit.QuickDeathContent, data: data.Path))
        {
            StatisticsSettings.SetHostValues(server.BaseAddress, "k3y-Apogee1", certificates.AuthorityPem);
            live.Start("game");
            ReplayKit.PlayUntil(live, runs, 1);
            // Requests travel in real time, not in game frames, so this waits by the wall clock.
            Assert.True(live.RunUntilReal(() => server.Requests.Count >= 3), "the live run did not post and ask for its ranks");
        }

        // Keeps the names and the bytes of the live run's files, so that a new file and a
        // rewritten one would both be noticed below.
        var files = Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var asked = server.Requests.Count;
        var lines = new List<string>();
        var app = ReplayVerifier.CreatePlayer(runs[0], ReplayKit.QuickGame, logSinks: [lines.Add]);
        // Gives the replay a server it could reach. Its silence then comes from being a replay and
        // not from a missing address.
        StatisticsSettings.SetHostValues(server.BaseAddress, "k3y-Apogee1", certificates.AuthorityPem);
        while (!app.Playback!.Finished)
        {
            // The frame time passed in is 0, because the playback supplies the recorded durations.
            app.RunFrame(0f);
        }

        // The replayed run reached its game over, stored a best score in memory only, and sent nothing.
        app.MakeCurrent();
        // GetInstance is static and answers for the current app, which is why the replayed app is
        // made current first.
        Assert.True(GameManager.GetInstance()!.GameOverShown);
        Assert.Equal(runs[0].Result.Score, app.Settings.GetInt("highscore"));
        Assert.Null(app.Settings.FilePath);
        Assert.Null(app.DataDirectory);
        // A request sent in the background would need a moment to arrive, so the count is compared
        // only after a pause.
        Thread.Sleep(300);
        Assert.Equal(asked, server.Requests.Count);
        Assert.DoesNotContain(lines, l => l.StartsWith("statistics", StringComparison.Ordinal) || l.Contains("Form upload", StringComparison.Ordinal) || l.Contains("Got stats", StringComparison.Ordinal));
        Assert.Equal(files.Keys.Order(), Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories).Order());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    /// <summary>
    /// The second value is the field expected for edits that show at the end of the run. Changed
    /// steering can upset any field first, so that case has none.
    /// </summary>
    [Theory]
    [InlineData("the score", "score")]
    [InlineData("a checkpoint", "hull")]
    [InlineData("an input", null)]
    [InlineData("the summary", "hazardsThrown")]
    public void AnEditedReplayIsCaughtWhereItFirstDiffers(string edit, string? field)
    {
        var run = ReplayKit.BotRun(seed: 4);
        var result = run.Result;
        // Checkpoints lie in one flat array, a row of CheckpointFields.Count values each. Twice
        // the count plus the position of "hull" is therefore the hull in the third row: with 10
        // fields and position 3, index 23.
        var edited = edit switch
        {
            "the score" => ReplayKit.With(run, result: result with { Score = result.Score + 1000 }),
            "a checkpoint" => ReplayKit.With(run, result: result with { Checkpoints = Changed(result.Checkpoints, (2 * result.CheckpointFields.Count) + result.CheckpointFields.ToList().IndexOf("hull")) }),
            "an input" => ReplayKit.With(run, frames: Steered(run.Frames, from: 95)),
            _ => ReplayKit.With(run, result: result with { Summary = [.. result.Summary.Select(f => f.Name == "hazardsThrown" ? f with { Value = (long)f.Value + 1 } : f)] }),
        };

        var verdict = ReplayVerifier.Verify(edited, ReplayKit.QuickGame);

        Assert.Equal(ReplayOutcome.Mismatch, verdict.Outcome);
        var d = verdict.Difference!;
        switch (edit)
        {
            case "a checkpoint":
                // The third checkpoint is the one of frame 90, and the simulation itself is
                // unchanged, so nothing differs before it.
                Assert.Equal((90, "hull"), (d.Frame, d.Field));
                break;
            case "an input":
                // The frames before index 95 keep their input, so no difference can come before
                // frame 96; the changed steering must have shown by frame 150.
                Assert.InRange(d.Frame, 96, 150);
                break;
            default:
                // Score and summary are compared only once the run has been played through, so the
                // difference carries the total number of frames.
                Assert.Equal((result.Frames, field), (d.Frame, d.Field));
                break;
        }

        Assert.Contains($"at {(d.Frame == result.Frames ? "the end of the run" : "frame")}", verdict.Message, StringComparison.Ordinal);

        // The verdict carries the score the run really comes to: the recorded one, unless its input was changed.
        Assert.Equal(edit == "an input", run.Result.Score != verdict.Score);

        // Told to stop at the first difference (as the service is), the re-simulation finds the same one and plays no further.
        var stopped = ReplayVerifier.Verify(edited, ReplayKit.QuickGame, new ReplayLimits { StopAtFirstDifference = true });
        Assert.Equal((ReplayOutcome.Mismatch, d), (stopped.Outcome, stopped.Difference));
        // Stopping may take one frame more than the one in which the difference was found.
        Assert.InRange(stopped.FramesSimulated, d.Frame, d.Frame + 1);
    }

    [Fact]
    public void ADifferenceOnAReplayFromAnotherPlatformIsUnverifiableHere()
    {
        var run = ReplayKit.BotRun(seed: 4);
        // The platform label is only foreign if the tests themselves run on another platform.
        var foreign = ReplayKit.With(run, header: run.Header with { Platform = "windows-arm64" }, result: run.Result with { Score = run.Result.Score + 1 });

        var verdict = ReplayVerifier.Verify(foreign, ReplayKit.QuickGame);

        // On another platform a difference does not prove an edit, so the verdict is Unverifiable
        // where the same platform would give Mismatch.
        Assert.Equal(ReplayOutcome.Unverifiable, verdict.Outcome);
        Assert.Contains("windows-arm64", verdict.Message, StringComparison.Ordinal);
        // The foreign label alone does no harm: an unedited replay that plays out the same is
        // still verified.
        Assert.True(ReplayVerifier.Verify(ReplayKit.With(run, header: run.Header with { Platform = "windows-arm64" }), ReplayKit.QuickGame).Verified);
    }

    [Fact]
    public void AReplayOfAnotherVersionOrOtherContentIsNotPlayed()
    {
        var run = ReplayKit.BotRun(seed: 4);

        var older = ReplayVerifier.Verify(ReplayKit.With(run, header: run.Header with { GameVersion = "0.9.1" }), ReplayKit.QuickGame);
        // Leaves out the quick-death content the run was recorded with, so the same replay meets
        // different game content.
        var otherContent = ReplayVerifier.Verify(run, ApogeeGame.ReplayGame());

        Assert.Equal(ReplayOutcome.Unsupported, older.Outcome);
        Assert.Contains("0.9.1", older.Message, StringComparison.Ordinal);
        Assert.Contains(ApogeeGame.Version, older.Message, StringComparison.Ordinal);
        Assert.Equal(ReplayOutcome.Unsupported, otherContent.Outcome);
        Assert.Contains("other game content", otherContent.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LimitsEndALongReSimulation()
    {
        var run = ReplayKit.BotRun(seed: 4);

        var tooLong = ReplayVerifier.Verify(run, ReplayKit.QuickGame, new ReplayLimits { MaxFrames = run.Frames.Count - 1 });
        var tooSlow = ReplayVerifier.Verify(run, ReplayKit.QuickGame, new ReplayLimits { MaxWallTime = TimeSpan.Zero });
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var cancelled = ReplayVerifier.Verify(run, ReplayKit.QuickGame, cancel: cancel.Token);

        Assert.All([tooLong, tooSlow, cancelled], v => Assert.Equal(ReplayOutcome.OverLimit, v.Outcome));
        // The frame count is known before playing, so a replay one frame over the limit is turned
        // down without simulating any of it.
        Assert.Equal(0, tooLong.FramesSimulated);
        // Elapsed time is noticed only while playing, so even a limit of zero lets some frames
        // through, 64 at the most.
        Assert.InRange(tooSlow.FramesSimulated, 1, 64);
        Assert.Contains("cancelled", cancelled.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task DamagedReplaysOfTheRealGameAlwaysGetAVerdict()
    {
        var file = ReplayFile.Write(ReplayKit.BotRun(seed: 4));
        // A fixed seed makes the same damage in every test run, so a failure can be repeated.
        var random = new Random(77);
        var outcomes = new HashSet<ReplayOutcome>();
        // Runs as a task so that it can race the five-minute delay below: a simulation that hangs
        // fails the test and does not block it.
        var run = Task.Run(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                // The flips are made in a copy, because the intact bytes are needed again in the
                // next round.
                var bytes = (byte[])file.Clone();
                for (var n = random.Next(1, 4); n > 0; n--)
                {
                    // Flips one bit of one byte. One to three flips are made per round, as the
                    // upper bound of Next is excluded.
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                // Even rounds use raw bit flips, odd rounds a tampered replay with a good
                // checksum, which gets past that check and into the simulation.
                outcomes.Add(ReplayVerifier.Verify(i % 2 == 0 ? bytes : Tampered(file, random), ReplayKit.QuickGame, new ReplayLimits { MaxWallTime = TimeSpan.FromSeconds(20) }).Outcome);
            }
        });

        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5))));
        // WhenAny does not throw when the task it returns has failed; awaiting the task itself
        // brings its exception out.
        await run;
        // Both outcomes have to turn up, which shows that some replays were rejected as invalid
        // and others were played up to a difference.
        Assert.Contains(ReplayOutcome.Invalid, outcomes);
        Assert.Contains(ReplayOutcome.Mismatch, outcomes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWatchButtonAsksTheHostOnceTheRunIsOverOrSaysItCannot(bool showsReplays)
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed: 2, extraContent: ReplayKit.QuickDeathContent, showsReplays: showsReplays);
        host.Start("game");
        Assert.True(host.RunUntil(() => GameManager.GetInstance() is { GameOverShown: true }, 60 * 60));
        host.RunFrames(3);

        host.Input.Tap(Key.W);
        host.RunFrames(1);

        Assert.Equal(showsReplays, host.App.TakeWatchRequest() is not null);
        // Taking the request also clears it, so the host cannot act twice on one key press.
        Assert.Null(host.App.TakeWatchRequest());
        Assert.Same(Assert.Single(runs), host.App.LastRun);
        Assert.Equal(!showsReplays, host.Log.Lines.Any(l => l.StartsWith("replay: this run cannot be watched here", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Works on a clone, since the array belongs to the original result, which is still compared
    /// afterwards. XOR with a nonzero number is certain to change the value: 0 becomes 23130.
    /// </summary>
    private static long[] Changed(long[] values, int index)
    {
        var copy = (long[])values.Clone();
        copy[index] ^= 0x5A5A;
        return copy;
    }

    /// <summary>The same frames with the horizontal axis pushed hard left from a frame on.</summary>
    private static ReplayFrames Steered(ReplayFrames frames, int from)
    {
        var durations = new int[frames.Count];
        var axis = new short[frames.Count];
        // Holds where each frame's events begin in the flat list, plus one closing entry with the
        // total. Frames with 2, 0 and 1 events give 0, 2, 2, 3.
        var starts = new int[frames.Count + 1];
        var events = new List<ReplayEvent>();
        for (var i = 0; i < frames.Count; i++)
        {
            durations[i] = frames.DurationMicros(i);
            // Only the axis is overwritten; durations, key and pointer events and screen changes
            // stay as recorded.
            axis[i] = i >= from ? (short)-ReplayUnits.AxisSteps : frames.AxisUnits(i);
            starts[i] = events.Count;
            events.AddRange(frames.EventsOf(i).ToArray());
        }

        starts[frames.Count] = events.Count;
        return new ReplayFrames(durations, axis, starts, [.. events], [.. frames.ScreenChanges]);
    }

    /// <summary>The replay with some of its durations, axis values and events changed, written out with a good checksum.</summary>
    private static byte[] Tampered(byte[] original, Random random)
    {
        var replay = ReplayFile.Read(original);
        var frames = replay.Frames;
        var axis = new short[frames.Count];
        var durations = new int[frames.Count];
        var starts = new int[frames.Count + 1];
        var events = new List<ReplayEvent>();
        for (var i = 0; i < frames.Count; i++)
        {
            // About one frame in fifty gets a random length, from 0 up to just below the maximum.
            durations[i] = random.Next(50) == 0 ? random.Next(0, ReplayUnits.MaxFrameMicros) : frames.DurationMicros(i);
            // The + 1 is needed because Next excludes its upper bound; with it, the full push to
            // the right can occur as well.
            axis[i] = random.Next(50) == 0 ? (short)random.Next(-ReplayUnits.AxisSteps, ReplayUnits.AxisSteps + 1) : frames.AxisUnits(i);
            starts[i] = events.Count;
            events.AddRange(frames.EventsOf(i).ToArray());
            // About one frame in sixty gets an extra event after its real ones. It has to be added
            // before the next frame's start is noted, or it would count as that frame's.
            if (random.Next(60) == 0)
            {
                // The extra event ignores what is held, so releases without a press and pointer
                // ids from -2 to 11 occur.
                events.Add(random.Next(2) == 0
                    ? ReplayEvent.ForKey((Key)random.Next(1, (int)Key.Any), random.Next(2) == 0)
                    : ReplayEvent.ForPointer(random.Next(-2, 12), (PointerPhase)random.Next(3), (ushort)random.Next(65536), (ushort)random.Next(65536)));
            }
        }

        starts[frames.Count] = events.Count;
        // Writing the replay computes a matching checksum. The result is still that of the
        // untampered run, so a simulation that comes out differently ends as a mismatch.
        return ReplayFile.Write(new Replay
        {
            Header = replay.Header,
            Start = replay.Start,
            Frames = new ReplayFrames(durations, axis, starts, [.. events], [.. frames.ScreenChanges]),
            Result = replay.Result,
        });
    }
}
