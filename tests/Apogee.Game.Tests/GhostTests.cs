/*
 * Records short runs as replays, offers them to GhostRace and compares the live run with the ghost
 * that flies one. A race is set up before host.Start, and the ghost can be read after the first
 * frame. Live run, ghost and comparison player are separate apps in one process, and static
 * lookups such as GameManager.GetInstance answer for the current one, so tests call MakeCurrent
 * before reading. Recording, ghost and verifier need the same game content, which is why the
 * quick-death content recurs.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>
/// Ghosts: another run's replay flown headless beside the live run, at the live run's time since launch, touching
/// nothing of it; which run races a run; and what cannot race one.
/// </summary>
public sealed class GhostTests
{
    [Fact]
    public void A_run_raced_by_a_ghost_simulates_records_and_verifies_as_it_would_without_one()
    {
        // Seed 5 here and seed 9 for the live run make two different flights, so a ghost that
        // copied the live run would be noticed.
        var other = ReplayKit.BotRun(seed: 5);
        (IReadOnlyDictionary<string, object?> Summary, Replay Run, Ghost? Ghost) Fly(bool withGhost)
        {
            // The recording host adds finished replays to this list; runs[0] is the one compared.
            var runs = new List<Replay>();
            using var host = ReplayKit.Recording(runs, seed: 9, input: ApogeeGame.CreateAutopilot(), extraContent: ReplayKit.QuickDeathContent, racesGhosts: true);
            if (withGhost)
            {
                GhostRace.Race(other, "RIVAL");
            }

            host.Start("game");
            host.RunFrames(1);
            // Checked after one frame, so that a ghost that never appeared can't let the
            // comparison below pass for nothing.
            Assert.Equal(withGhost, host.App.Ghost is not null);
            ReplayKit.PlayUntil(host, runs, 1, seed: 3);
            // A ghost is a second app in the process, so the live one is made current before its
            // summary is read.
            host.App.MakeCurrent();
            return (ApogeeGame.Summary(host.App), runs[0], host.App.Ghost);
        }

        var alone = Fly(withGhost: false);
        var raced = Fly(withGhost: true);

        Assert.Equal(alone.Summary, raced.Summary);
        // Checkpoints are compared as well as the final summary, so a run that drifted and still
        // ended alike would fail.
        Assert.Equal(alone.Run.Result.Checkpoints, raced.Run.Result.Checkpoints);
        Assert.Equal(alone.Run.Result.Summary, raced.Run.Result.Summary);
        Assert.Null(alone.Run.RacedBy);
        // The recording does note its rival, as the same replay object that was handed to Race.
        Assert.Same(other, raced.Run.RacedBy);
        Assert.True(ReplayVerifier.Verify(raced.Run, ReplayKit.QuickGame).Verified);

        // The ghost flew the other run, not a copy of this one.
        Assert.NotNull(raced.Ghost);
        Assert.Equal("RIVAL", raced.Ghost!.Who);
        Assert.Equal(other.Result.Score, raced.Ghost.Replay.Result.Score);
    }

    [Fact]
    public void The_ghost_is_where_the_other_run_was_at_the_same_time_since_launch_and_stops_while_the_run_is_paused()
    {
        var other = ReplayKit.BotRun(seed: 5);
        using var data = new TempFolder("ghost-step");
        using var host = ReplayKit.Recording([], seed: 2, extraContent: ReplayKit.QuickDeathContent, data: data.Path, racesGhosts: true);
        GhostRace.Race(other, "RIVAL");
        host.Start("game");
        host.RunFrames(1);
        var ghost = host.App.Ghost!;

        // The other run played alone, frame by frame, is where the ghost must be after the same frames.
        var alone = ReplayVerifier.CreatePlayer(other, ReplayKit.QuickGame);
        // Frame lengths vary from 0.008 to 0.028 s, so live frames don't line up with recorded
        // ones; the fixed seed makes a failure repeatable.
        var jitter = new Random(4);
        for (var i = 0; i < 150; i++)
        {
            host.FrameDuration = 0.008f + ((float)jitter.NextDouble() * 0.02f);
            host.RunFrames(1);
            var played = ghost.App.Playback!.FramesPlayed;
            // The lone player catches up to the ghost's frame count, which may grow by none, one
            // or several in a live frame.
            while (alone.Playback!.FramesPlayed < played)
            {
                alone.RunFrame(0f);
            }

            // As near as whole frames allow: behind by half the next frame at most, ahead by half the last one.
            var (last, next) = (other.Frames.DurationMicros(played - 1) / 1e6, other.Frames.DurationMicros(Math.Min(played, other.Frames.Count - 1)) / 1e6);
            // With a last frame of 10 ms and a next one of 20 ms, the ghost may be up to 10 ms
            // behind or 5 ms ahead, plus a microsecond for rounding. At the end of the recording
            // the last frame also serves as the next.
            Assert.InRange(ghost.RunTime - host.App.RunTime, (-next / 2) - 1e-6, (last / 2) + 1e-6);
            // GetInstance must answer for the lone player here, and the live app is made current
            // again before its next frame. The positions can be compared exactly because both have
            // played the same recorded frames.
            alone.MakeCurrent();
            var there = GameManager.GetInstance()!.getPlayer()!.Position;
            Assert.Equal(there, ghost.Subject!.Position);
            host.App.MakeCurrent();
        }

        // Paused, the live run's time stands still, and so does the ghost.
        host.Input.Tap(Key.P);
        // Two frames let the pause take hold before the reference values are read.
        host.RunFrames(2);
        var (frames, time) = (ghost.App.Playback!.FramesPlayed, ghost.RunTime);
        host.RunFrames(60);
        Assert.Equal((frames, time), (ghost.App.Playback.FramesPlayed, ghost.RunTime));
        // The trail holds the ghost's last fraction of a second, newest first.
        Assert.InRange(ghost.TrailCount, 3, Ghost.TrailCapacity);
        var ages = Enumerable.Range(0, ghost.TrailCount).Select(i => ghost.TrailPoint(i).Age).ToList();
        Assert.All(ages, age => Assert.InRange(age, 0f, Ghost.TrailSeconds));
        // Index 0 is the newest point, so ages in index order must already be sorted upwards.
        Assert.Equal(ages.Order(), ages);
    }

    /// <summary>
    /// The first value selects what the test spoils; the second is the text its log line must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "damaged", "not a replay" },
        { "version", "it was recorded with Apogee 0.9.1" },
        { "content", "it was recorded with other game content" },
        { "model", "it flew the Fast Rocket, and this run flies the Military Rocket" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_cannot_race_the_run_is_one_line_and_the_run_goes_on_without_a_ghost(string what, string reason)
    {
        using var data = new TempFolder("ghost-refused");
        var run = ReplayKit.BotRun(seed: 5);
        var file = data.File("ghost.replay");
        // Damage replaces just the first eight bytes and keeps the rest. For the content and model
        // cases the file is written unchanged, because there the mismatch comes from the live run.
        File.WriteAllBytes(file, what switch
        {
            "damaged" => [.. "APOGEERQ"u8, .. ReplayFile.Write(run)[8..]],
            "version" => ReplayFile.Write(ReplayKit.With(run, header: run.Header with { GameVersion = "0.9.1" })),
            _ => ReplayFile.Write(run),
        });

        // The run is flown with the game's own content (not the ghost's) or with another model.
        using var host = ReplayKit.Recording([], seed: 2, extraContent: what == "content" ? null : ReplayKit.QuickDeathContent, data: data.Path, racesGhosts: true);
        if (what == "model")
        {
            // Selected before Start, so that the run launches with a model the replay did not fly.
            RocketFactory.SetSelectedRocketType(RocketFactory.MILITARY);
        }

        GhostRace.RaceNamed(file);
        host.Start("game");
        host.RunFrames(120);

        // Single after 120 frames also shows that the refusal is logged once and not on each
        // frame.
        var line = Assert.Single(host.Log.Lines, l => l.StartsWith("ghost: ", StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.EndsWith("the run goes on without a ghost", line, StringComparison.Ordinal);
        Assert.Null(host.App.Ghost);
        Assert.True(GameManager.GetInstance()!.isPlayerAlive());
    }

    [Fact]
    public void A_run_is_raced_by_the_players_best_with_its_model_a_daily_by_the_best_of_the_day_and_the_setting_turns_both_off()
    {
        using var data = new TempFolder("ghost-choice");
        var run = ReplayKit.BotRun(seed: 5);
        var day = new DateOnly(2027, 1, 2);
        var folder = Directory.CreateDirectory(ReplayLibrary.In(data.Path)).FullName;
        // One flight is relabelled five times. The emp score of 2000 is the highest but has the
        // wrong model, and the 500 and 200 entries are there to lose to a better one of their
        // kind.
        var kept = new (string Model, int Score, DateOnly? Day)[] { ("fast", 900, null), ("fast", 500, null), ("emp", 2000, null), ("fast", 300, day), ("fast", 200, day) };
        foreach (var (model, score, daily) in kept)
        {
            var settings = new Dictionary<string, int>(run.Start.Settings);
            if (daily is { } d)
            {
                // A replay counts as a daily through this start setting, so it is added only to
                // entries with a day.
                settings[DailyClimb.DateSetting] = DailyClimb.Number(d);
            }

            var replay = ReplayKit.With(run, header: run.Header with { Model = model }, start: run.Start with { Settings = settings }, result: run.Result with { Score = score });
            File.WriteAllBytes(Path.Combine(folder, $"{model}-{score}{ReplayFile.Extension}"), ReplayFile.Write(replay));
        }

        (string Who, int Score)? Raced(bool ghosts, DateOnly? daily)
        {
            using var host = ReplayKit.Recording([], seed: 2, extraContent: ReplayKit.QuickDeathContent, data: data.Path, racesGhosts: true);
            // The setting and the daily are both put in place between creating the host and
            // starting the scene, when the choice of ghost can still follow them.
            GhostRace.Enabled = ghosts;
            if (daily is { } d)
            {
                DailyClimb.Begin(d);
            }

            host.Start("game");
            host.RunFrames(1);
            return host.App.Ghost is { } ghost ? (ghost.Who, ghost.Replay.Result.Score) : null;
        }

        Assert.Equal(("YOUR BEST", 900), Raced(ghosts: true, daily: null));
        // 900 is higher but was not flown on that day, so 300 wins.
        Assert.Equal(("YOUR BEST TODAY", 300), Raced(ghosts: true, daily: day));
        Assert.Null(Raced(ghosts: false, daily: null));
        Assert.Null(Raced(ghosts: false, daily: day));
    }

    [Fact]
    public void A_host_that_draws_no_ghosts_and_a_replay_fly_none()
    {
        using var data = new TempFolder("ghost-none");
        var run = ReplayKit.BotRun(seed: 5);
        // racesGhosts is left out here, so the race requested below must come to nothing.
        using var host = ReplayKit.Recording([], seed: 2, extraContent: ReplayKit.QuickDeathContent, data: data.Path);
        GhostRace.Race(run, "RIVAL");
        host.Start("game");
        host.RunFrames(60);
        Assert.Null(host.App.Ghost);

        var replay = ReplayVerifier.CreatePlayer(run, ReplayKit.QuickGame);
        // The replay player is given a valid choice directly, which shows that playback itself
        // declines a ghost.
        replay.Race(() => new GhostChoice(run, "RIVAL"), ReplayKit.QuickGame);
        for (var i = 0; i < 60; i++)
        {
            replay.RunFrame(0f);
        }

        Assert.Null(replay.Ghost);
    }
}
