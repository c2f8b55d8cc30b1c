using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>Recording runs of the real game headless, and changing replays the way a forger would.</summary>
internal static class ReplayKit
{
    /// <summary>Content where the first hit ends the run and the sky is full of rocks: runs of a few seconds.</summary>
    public static readonly (string Path, string Json)[] QuickDeath =
    [
        ("Prefabs/basic_rocket", Kit.Edited("Prefabs/basic_rocket", "{ \"type\": \"Rocket\"", "{ \"type\": \"Rocket\", \"maxHitPoints\": 1")),
        ("Prefabs/asteroidEmitter", "{ \"name\": \"AsteroidEmitter\", \"components\": [ { \"type\": \"AsteroidEmitter\", \"emissionRate\": 40 } ] }"),
    ];

    private static readonly Lazy<string> QuickDeathFolder = new(() => Kit.Overrides(QuickDeath));

    static ReplayKit() => ApogeeGame.Register();

    /// <summary>The quick-death content, made once for the test run.</summary>
    public static string QuickDeathContent => QuickDeathFolder.Value;

    /// <summary>The game with the quick-death content, as its replays are re-simulated.</summary>
    public static ReplayGame QuickGame => ApogeeGame.ReplayGame([QuickDeathContent]);

    /// <summary>A host that records every run into <paramref name="runs"/> (and, with <paramref name="upload"/>, uploads it as the window's host does).</summary>
    public static HeadlessHost Recording(List<Replay> runs, int seed = 5, IInputSource? input = null, string? extraContent = null, string? data = null, bool showsReplays = false, bool upload = false, string? pilot = null, bool racesGhosts = false) =>
        new(new HeadlessOptions
        {
            ContentRoots = extraContent is null ? [ApogeeGame.ContentDirectory] : [extraContent, ApogeeGame.ContentDirectory],
            Seed = seed,
            DataDirectory = data,
            Version = ApogeeGame.Version,
            InputSource = input,
            Pilot = pilot,
            RecordRuns = true,
            RunRecorded = replay =>
            {
                runs.Add(replay);
                if (upload)
                {
                    ReplayUploader.Upload(replay);
                }
            },
            RunProbe = ApogeeGame.CreateRunProbe(),
            ShowsReplays = showsReplays,
            RacesGhosts = racesGhosts,
        });

    /// <summary>Plays frames of window-like, varying durations until so many runs are recorded.</summary>
    public static void PlayUntil(HeadlessHost host, List<Replay> runs, int count, int maxFrames = 60 * 60 * 4, int seed = 9, Action<int>? everyFrame = null)
    {
        var jitter = new Random(seed);
        for (var i = 0; i < maxFrames && runs.Count < count; i++)
        {
            host.FrameDuration = 0.011f + ((float)jitter.NextDouble() * 0.012f);
            everyFrame?.Invoke(i);
            host.RunFrames(1);
        }

        Assert.True(runs.Count >= count, $"only {runs.Count} of {count} runs were recorded in {maxFrames} frames");
    }

    /// <summary>The bot's run from the title screen, with quick deaths, recorded to its game over (marked as the bot's when <paramref name="marked"/>).</summary>
    public static Replay BotRun(int seed = 5, bool marked = false)
    {
        var runs = new List<Replay>();
        using var host = Recording(runs, seed, ApogeeGame.CreateAutopilot(), QuickDeathContent, pilot: marked ? ApogeeGame.AutopilotName : null);
        host.Start("title");
        PlayUntil(host, runs, 1);
        return runs[0];
    }

    /// <summary>The same replay with parts changed, written and read back as a file would be.</summary>
    public static Replay With(Replay replay, ReplayHeader? header = null, RunStart? start = null, ReplayFrames? frames = null, RunResult? result = null) =>
        ReplayFile.Read(ReplayFile.Write(new Replay
        {
            Header = header ?? replay.Header,
            Start = start ?? replay.Start,
            Frames = frames ?? replay.Frames,
            Result = result ?? replay.Result,
        }));
}
