using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Apogee.Stats.Verification;

namespace Apogee.Stats.Tests;

/// <summary>
/// The judge on its own, as a worker runs it: held to the processor time a re-simulation takes however long a busy
/// machine keeps it waiting, never giving a final verdict for running out of time, and reading no more of a hostile
/// file than its limits allow.
/// </summary>
public sealed class ReplayJudgeTests
{
    [Fact]
    public void A_re_simulation_kept_waiting_by_a_busy_machine_is_held_to_the_processor_time_it_takes()
    {
        // Every checkpoint waits 30 ms without working, as a worker waits for a core on a machine busy with requests:
        // the re-simulation takes seconds of wall time, and very little processor time.
        var settings = new StatsSettings { Verification = { MaxSeconds = 0.5 } };
        var real = ApogeeGame.ReplayGame();
        var game = new ReplayGame { ContentRoots = real.ContentRoots, Version = real.Version, CreateBot = real.CreateBot, CreateProbe = () => new WaitingProbe(TimeSpan.FromMilliseconds(30)) };
        var judge = Judge(settings, game);
        var file = SampleReplays.Run(0);
        var checkpoints = ReplayFile.Read(file).Result.CheckpointCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var judged = judge.Judge(new ClaimedReplay(1, file, Attempts: 1), CancellationToken.None);

        Assert.True(clock.Elapsed > TimeSpan.FromMilliseconds(30 * checkpoints), "the re-simulation did not wait");
        Assert.True(clock.Elapsed > settings.Verification.MaxProcessorTime, $"{checkpoints} checkpoints took only {clock.Elapsed}");
        Assert.Equal(ReplayStatus.Verified, judged.Status);
    }

    [Fact]
    public void A_replay_that_runs_out_of_time_goes_back_to_the_queue_however_often_it_does()
    {
        var settings = new StatsSettings { Verification = { MaxSeconds = 0.000_001, RetrySeconds = 30 } };
        var judge = Judge(settings);

        var tries = Enumerable.Range(1, 8).Select(attempt => judge.Judge(new ClaimedReplay(1, SampleReplays.Run(1), attempt), CancellationToken.None)).ToList();

        Assert.All(tries, judged => Assert.Equal(ReplayStatus.Queued, judged.Status));
        Assert.All(tries, judged => Assert.Contains("processor time", judged.Message, StringComparison.Ordinal));
        Assert.Equal([30, 60, 120, 240, 480, 960, 1920, 3600], tries.Select(judged => judged.RetryAfter!.Value.TotalSeconds));
    }

    [Fact]
    public void A_small_hostile_file_costs_no_more_memory_than_its_limits_allow()
    {
        var judge = Judge(new StatsSettings());
        var marathon = SampleReplays.Marathon(1, 1_000_000, 2);
        var longest = SampleReplays.Marathon(1, new VerificationSettings().MaxFrames, 2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = judge.Judge(new ClaimedReplay(1, marathon, 1), CancellationToken.None);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        var needed = ReplayFile.ReadOutline(longest).MemoryNeeded;

        // A million frames and two million events in half a kilobyte: refused from the header, before anything is unpacked.
        Assert.InRange(marathon.Length, 1, 3 * 1024);
        Assert.Equal(ReplayStatus.Unsupported, refused.Status);
        Assert.Contains("1000000 frames", refused.Message, StringComparison.Ordinal);
        Assert.InRange(spent, 0, 1 << 20);

        // The longest file let through costs what its header says, and the shared memory holds at least one of it.
        Assert.InRange(needed, 1, ReplayJudge.MemoryFor(new StatsSettings(), ApogeeGame.ReplayGame()));
    }

    private static ReplayJudge Judge(StatsSettings settings, ReplayGame? game = null)
    {
        game ??= ApogeeGame.ReplayGame();
        return new ReplayJudge(game, settings, new ReplayMemory(ReplayJudge.MemoryFor(settings, game)));
    }

    /// <summary>The game's own probe, which waits at every checkpoint.</summary>
    private sealed class WaitingProbe(TimeSpan wait) : IRunProbe
    {
        private readonly IRunProbe game = ApogeeGame.CreateRunProbe();

        public IReadOnlyList<string> CheckpointFields => game.CheckpointFields;

        public string Model(Application app) => game.Model(app);

        public void Sample(Application app, Span<long> values)
        {
            Thread.Sleep(wait);
            game.Sample(app, values);
        }

        public int Score(Application app) => game.Score(app);

        public IReadOnlyDictionary<string, object?> Summary(Application app) => game.Summary(app);

        public string? WhyUnreachable(RunStart start) => game.WhyUnreachable(start);
    }
}
