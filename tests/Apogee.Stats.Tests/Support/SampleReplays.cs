using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// Replays of real runs, flown headless with the game's own content (the content the service verifies with) by
/// nobody at the controls until the rocket is hit out of the sky, each seed a different run; and the same runs
/// edited the ways a cheat or a damaged file would edit them.
/// </summary>
public static class SampleReplays
{
    private const int Seeds = 6;

    private static readonly Lazy<byte[][]> Runs = new(() =>
    {
        var runs = new byte[Seeds][];
        Parallel.For(0, Seeds, i => runs[i] = Record(i + 1));
        return runs;
    });

    /// <summary>The file of the run flown with seed <paramref name="index"/> + 1.</summary>
    public static byte[] Run(int index) => Runs.Value[index % Seeds];

    public static Replay Read(int index) => ReplayFile.Read(Run(index));

    /// <summary>The run's file with something changed and written again (with a checksum that matches the change).</summary>
    public static byte[] Edited(int index, Func<Replay, Replay> edit) => ReplayFile.Write(edit(Read(index)));

    /// <summary>
    /// The same run in another file: only the time it says it was recorded differs, which the simulation never
    /// reads. <paramref name="copy"/> picks the time, so every copy is a file of its own.
    /// </summary>
    public static byte[] Copy(int index, int copy) =>
        Edited(index, replay => Retimed(replay, replay.Header.RecordedAt.AddMilliseconds(copy + 1)));

    /// <summary>
    /// A well-formed replay of the run's start over a made-up marathon: so many frames of 1/60 s, each with so many key
    /// events (Left pressed and let go), and checkpoints of zeros. Alike frames pack to next to nothing: a million
    /// frames with two events each fit in about 3 KB. <paramref name="copy"/> makes each file one of its own.
    /// </summary>
    public static byte[] Marathon(int index, int frames, int eventsPerFrame, int copy = 0)
    {
        var run = Read(index);
        var starts = new int[frames + 1];
        for (var i = 0; i <= frames; i++)
        {
            starts[i] = i * eventsPerFrame;
        }
        var events = new ReplayEvent[frames * eventsPerFrame];
        for (var i = 0; i < events.Length; i++)
        {
            events[i] = ReplayEvent.ForKey(Engine.Key.Left, i % 2 == 0);
        }
        var result = run.Result with
        {
            Frames = frames,
            Checkpoints = new long[frames / run.Result.CheckpointInterval * run.Result.CheckpointFields.Count],
        };
        var marathon = new ReplayFrames(Enumerable.Repeat(16_667, frames).ToArray(), new short[frames], starts, events, []);
        return ReplayFile.Write(new Replay { Header = run.Header with { RecordedAt = run.Header.RecordedAt.AddSeconds(copy) }, Start = run.Start, Frames = marathon, Result = result });
    }

    public static Replay Retimed(Replay replay, DateTimeOffset at) => With(replay, replay.Header with { RecordedAt = at });

    public static Replay With(Replay replay, ReplayHeader header) => new() { Header = header, Start = replay.Start, Frames = replay.Frames, Result = replay.Result };

    public static Replay With(Replay replay, RunResult result) => new() { Header = replay.Header, Start = replay.Start, Frames = replay.Frames, Result = result };

    public static Replay With(Replay replay, RunStart start) => new() { Header = replay.Header, Start = start, Frames = replay.Frames, Result = replay.Result };

    public static Replay With(Replay replay, ReplayFrames frames) => new() { Header = replay.Header, Start = replay.Start, Frames = frames, Result = replay.Result };

    /// <summary>
    /// A daily climb of <paramref name="day"/> flown by nobody to its end, its frames lasting <paramref name="frameSeconds"/>
    /// (the same day's sky is flown alike every time: only other frames make another run of it).
    /// </summary>
    public static byte[] Daily(DateOnly day, float frameSeconds = 1f / 60f) => Record(1, day, frameSeconds);

    private static byte[] Record(int seed, DateOnly? day = null, float frameSeconds = 1f / 60f)
    {
        ApogeeGame.Register();
        Replay? ended = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = seed,
            FrameDuration = frameSeconds,
            Version = ApogeeGame.Version,
            RecordRuns = true,
            RunRecorded = replay => ended ??= replay,
            RunProbe = ApogeeGame.CreateRunProbe(),
        });
        if (day is { } daily)
        {
            DailyClimb.Begin(daily);
        }

        host.Start("game");
        for (var frame = 0; ended is null && frame < 30_000; frame++)
        {
            host.RunFrames(1);
        }
        return ReplayFile.Write(ended ?? throw new InvalidOperationException($"The idle run of seed {seed} did not end within 30,000 frames."));
    }
}
