/*
 * Checks what a recorded run says about its pilot, its frame times and its end, and which starting
 * states count as reachable. Most tests record a short run through ReplayKit, whose quick-death
 * content ends a run at the first hit, then change a part of it and hand it to ReplayVerifier,
 * which plays it again with the same content. Recording and re-simulation must use that same
 * content, which is why QuickGame goes with these runs. The starting states need no run: they are
 * built from text and go straight to ReachableStart.
 */
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>What the game records of who flew a run and how its frames went, and the starting states it can reach.</summary>
public class RunRulesTests
{
    [Fact]
    public void TheAutopilotsRunsAreMarkedAndItsInputsGiveItAwayWithoutTheMark()
    {
        var marked = ReplayKit.BotRun(seed: 5, marked: true);
        // Only the header's pilot name is cleared, so what still points to the bot must come from
        // the inputs.
        var stripped = ReplayKit.With(marked, header: marked.Header with { Pilot = "" });
        var player = PlayerRun(seed: 7);

        var bot = ReplayVerifier.Verify(stripped, ReplayKit.QuickGame);
        var person = ReplayVerifier.Verify(player, ReplayKit.QuickGame);

        // With writes the replay and reads it back, so this shows that the mark survives the file
        // format.
        Assert.Equal(ApogeeGame.AutopilotName, ReplayKit.With(marked).Header.Pilot);
        Assert.Equal("", player.Header.Pilot);
        // Asking the bot beside a re-simulation changes nothing in it.
        Assert.True(bot.Verified, bot.Message);
        Assert.True(person.Verified, person.Message);
        Assert.InRange(bot.Bot!.Value.Frames, 60, marked.Frames.Count);
        // Share tells how far the recorded inputs agree with what the bot would have done: nearly
        // all for its own run, at most 5 % for random key presses. The minimum of 60 compared
        // frames keeps a share from resting on a handful of them.
        Assert.InRange(bot.Bot.Value.Share, 0.99, 1.0);
        Assert.InRange(person.Bot!.Value.Frames, 60, player.Frames.Count);
        Assert.InRange(person.Bot.Value.Share, 0.0, 0.05);
    }

    [Fact]
    public void EveryRecordedFrameLastsFromAMillisecondToTheClocksCapAndPlaysBackSo()
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed: 3, extraContent: ReplayKit.QuickDeathContent);
        host.Start("game");
        // The first two lie below the shortest recorded frame and become 1,000 microseconds, 0.35
        // s is cut to the cap of 100,000, and 1/60 s rounds to 16,667. The pattern repeats until
        // the run ends, but only its first round is compared.
        float[] measured = [0f, 0.0004f, 1f / 60, 0.35f, 1f / 60, 1f / 60, 1f / 60];
        for (var i = 0; runs.Count == 0 && i < 60 * 60 * 4; i++)
        {
            host.FrameDuration = measured[i % measured.Length];
            host.RunFrames(1);
        }

        var run = Assert.Single(runs);
        Assert.Equal([1_000, 1_000, 16_667, 100_000, 16_667, 16_667, 16_667], run.Frames.Durations[..7].ToArray());
        Assert.True(ReplayVerifier.Verify(run, ReplayKit.QuickGame).Verified);
    }

    [Theory]
    [InlineData(5, "ends it after frame {0}")]
    [InlineData(-1, "ends it after frame {0}")]
    [InlineData(-40, "never came")]
    public void ARunSaidToEndInItsGameOverEndsWithTheFrameAfterIt(int frames, string resimulated)
    {
        var run = ReplayKit.BotRun(seed: 6);
        // A positive number pads the run past its game over, a negative one cuts it short. The
        // bot's run ends with the frame after the game over, so even one frame less is a mismatch,
        // and 40 less never reach the game over.
        var kept = run.Frames.Count + frames;
        // Padded frames repeat the last duration, and the axis below is zero for them.
        var durations = Enumerable.Range(0, kept).Select(i => run.Frames.DurationMicros(Math.Min(i, run.Frames.Count - 1))).ToArray();
        var axis = Enumerable.Range(0, kept).Select(i => i < run.Frames.Count ? run.Frames.AxisUnits(i) : (short)0).ToArray();
        // Holds one entry more than there are frames, as the last one closes the final frame's
        // events. For a run of 200 frames padded to 205, entries 200 to 205 are all the old end,
        // so the added frames carry no events.
        var starts = Enumerable.Range(0, kept + 1).Select(i => run.Frames.EventStarts[Math.Min(i, run.Frames.Count)]).ToArray();
        var events = run.Frames.Events[..starts[^1]].ToArray();
        // The result is changed along with the frames so that the game over is the difference
        // reported. Checkpoints lie flat, one value per field: with an interval of 60 and 4
        // fields, 205 frames keep 205 / 60 * 4 = 12 values. The minimum stops padding from slicing
        // past the end.
        var edited = ReplayKit.With(run, frames: new ReplayFrames(durations, axis, starts, events, []), result: run.Result with
        {
            Frames = kept,
            Checkpoints = run.Result.Checkpoints[..Math.Min(run.Result.Checkpoints.Length, kept / run.Result.CheckpointInterval * run.Result.CheckpointFields.Count)],
        });

        var verdict = ReplayVerifier.Verify(edited, ReplayKit.QuickGame);

        Assert.Equal(ReplayOutcome.Mismatch, verdict.Outcome);
        // "never came" has no placeholder, so formatting leaves it as it is.
        Assert.Equal(("game over", string.Format(System.Globalization.CultureInfo.InvariantCulture, resimulated, run.Frames.Count)), (verdict.Difference!.Field, verdict.Difference.Resimulated));
    }

    /// <summary>
    /// Pairs a state with a fragment of the expected reason, or null where the state is reachable.
    /// A goal counts as met at its exact value (10000 metres unlock model 1, 49 of 50 boosts do not
    /// unlock model 2). An unknown settings key is ignored, but an unknown achievement is refused.
    /// </summary>
    public static TheoryData<string, string?> Starts => new()
    {
        { "", null },
        { "selected-rocket-type=1 achievement.ten-thousand-meters=10000", null },
        { "selected-rocket-type=4 achievement.totalize-ascension=250000 highscore=12000 sound.music=30 sound.effects=0 sound.muted=1", null },
        { "selected-rocket-type=2 achievement.grab-boosts=49", "locked until grab-boosts reaches 50, and its progress is 49" },
        { "selected-rocket-type=3", "locked until deflect-asteroids reaches 130, and its progress is 0" },
        { "selected-rocket-type=5", "selected-rocket-type is 5, and the models are 0 to 4" },
        { "selected-rocket-type=-1", "selected-rocket-type is -1" },
        { "highscore=-3", "highscore is -3" },
        { "achievement.grab-boosts=-1", "progress never goes below 0" },
        { "achievement.fly-backwards=3", "the progress of no achievement" },
        { "sound.music=55", "sound.music is 55, and the levels are 100, 60, 30, 0" },
        { "sound.muted=2", "sound.muted is 2" },
        { "some.other.key=-99", null },
        { "timescale=0", null },
        { "timescale=0.25", "its time runs at 0.25 times its speed" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartingStateIsOneTheGameCanReachOrItSaysWhyNot(string state, string? why)
    {
        var settings = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var timeScale = 1f;
        // The empty state yields no pairs and so stands for no stored settings at normal speed.
        // The key "timescale" goes to the clock instead of the settings.
        foreach (var pair in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            if (key == "timescale")
            {
                timeScale = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                settings[key] = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var start = new RunStart
        {
            Clock = new ClockState(300, 40, 4.2, 0.01, timeScale),
            ScreenWidth = 540,
            ScreenHeight = 960,
            ErrorCount = 0,
            HeldKeys = [],
            Touches = [],
            Settings = settings,
        };

        var reason = ReachableStart.WhyNot(start);

        if (why is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(why, reason, StringComparison.Ordinal);
            // The reason has to fit on one line.
            Assert.DoesNotContain('\n', reason!);
        }
    }

    /// <summary>A run steered by hand, with the keys, in short bursts left and right.</summary>
    private static Replay PlayerRun(int seed)
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed, extraContent: ReplayKit.QuickDeathContent);
        host.Start("game");
        // The seed drives both the game and the key presses, while PlayUntil varies the frame
        // times from its own fixed seed, so the same seed asks for the same run.
        var hands = new Random(seed);
        ReplayKit.PlayUntil(host, runs, 1, everyFrame: i =>
        {
            // A new press comes every 20 frames and lasts 3 to 14, as the upper bound of Next is
            // exclusive, so there is always a gap without steering between two presses.
            if (i % 20 == 0)
            {
                host.Input.Hold(hands.Next(2) == 0 ? Key.Left : Key.Right, hands.Next(3, 15));
            }
        });
        return runs[0];
    }
}
