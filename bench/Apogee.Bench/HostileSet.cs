using System.Globalization;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// Small hostile replays for the service's memory benchmark, each under 3 KB, signed as <see cref="ReplaySet"/> signs
/// its files. They take turns: the marathon of the first report on the reader's limits (a million frames, two million
/// key events); the longest run the limits let through, each of its own seed (read in full as it arrives, queued,
/// read again by a worker, and flown until its first checkpoint differs); and the same with every frame lasting
/// nothing (read in full, then refused by the rules). Alike frames pack to next to nothing, so none reaches 1 KB.
/// The start is that of a real run of the game's own content, so that each file is for the service to judge.
/// </summary>
internal static class HostileSet
{
    public static string Write(int count, int longest, string folder, string key)
    {
        ApogeeGame.Register();
        Directory.CreateDirectory(folder);
        var real = RealRun();
        var sizes = new int[count];
        Parallel.For(0, count, i =>
        {
            var (frames, micros) = (i % 3) switch
            {
                0 => (1_000_000, 16_667),
                1 => (longest, 16_667),
                _ => (longest, 0),
            };
            var bytes = Marathon(real, frames, micros, seed: i);
            var device = string.Create(CultureInfo.InvariantCulture, $"hostile-device-{i % 97}");
            File.WriteAllBytes(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{i}.replay")), bytes);
            File.WriteAllLines(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{i}.sig")), [ReplaySigning.Sign(key, device, bytes), device]);
            sizes[i] = bytes.Length;
        });
        return FormattableString.Invariant($"{count} hostile files of {sizes.Min()} to {sizes.Max()} bytes");
    }

    /// <summary>So many alike frames, each with a key pressed and let go, after the real run's start.</summary>
    private static byte[] Marathon(Replay real, int frames, int micros, int seed)
    {
        var starts = new int[frames + 1];
        for (var i = 0; i <= frames; i++)
        {
            starts[i] = 2 * i;
        }

        var events = new ReplayEvent[2 * frames];
        for (var i = 0; i < events.Length; i++)
        {
            events[i] = ReplayEvent.ForKey(Engine.Key.Left, i % 2 == 0);
        }

        var result = real.Result with { Frames = frames, Checkpoints = new long[frames / real.Result.CheckpointInterval * real.Result.CheckpointFields.Count] };
        var marathon = new ReplayFrames(Enumerable.Repeat(micros, frames).ToArray(), new short[frames], starts, events, []);
        return ReplayFile.Write(new Replay { Header = real.Header with { RunSeed = seed }, Start = real.Start, Frames = marathon, Result = result });
    }

    private static Replay RealRun()
    {
        Replay? ended = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Version = ApogeeGame.Version,
            RecordRuns = true,
            RunRecorded = r => ended ??= r,
            RunProbe = ApogeeGame.CreateRunProbe(),
        });
        host.Start("game");
        for (var i = 0; ended is null && i < 60_000; i++)
        {
            host.RunFrames(1);
        }

        return ended ?? throw new InvalidOperationException("the idle run did not end within 60,000 frames");
    }
}
