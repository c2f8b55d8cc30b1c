/*
 * Builds complete replays from a frame count and a seed, with no recording needed. One loop fills
 * the per-frame arrays and appends to the shared event and screen lists, then the checkpoint rows
 * are filled and everything is wrapped in a Replay with fixed header, start and summary values.
 * Equal arguments give equal content, because all variation comes from one seeded Random; adding
 * or moving a draw changes every value drawn after it.
 */
using System.Security.Cryptography;
using Apogee.Engine.Replays;

namespace Apogee.Engine.Tests;

/// <summary>Replays made up for the file tests.</summary>
internal static class ReplaySamples
{
    /// <summary>
    /// The order is the column order of the checkpoint rows filled in Window, so a new name needs a
    /// matching write there.
    /// </summary>
    public static readonly string[] Fields = ["steps", "random", "bodies", "objects", "score", "hull"];

    /// <summary>
    /// A run of window-like frames: 60 Hz with a jitter of about a millisecond, the stick or arrows moving
    /// the axis now and then, key taps, touches held and dragged, a resize, checkpoints of hashes.
    /// </summary>
    public static Replay Window(int frames, int seed = 1)
    {
        var random = new Random(seed);
        var durations = new int[frames];
        var axis = new short[frames];
        // Frame i owns the events from starts[i] up to, not including, starts[i + 1]; hence the
        // extra entry.
        var starts = new int[frames + 1];
        var events = new List<ReplayEvent>();
        var screens = new List<ScreenChange>();
        var steer = 0.0;
        for (var i = 0; i < frames; i++)
        {
            // The two draws multiply to at most 1000 either way, with small values likelier, so a
            // frame lasts from 15,667 to 17,667 microseconds.
            durations[i] = 16667 + (int)Math.Round((random.NextDouble() - 0.5) * 2000 * random.NextDouble());
            if (random.Next(90) == 0)
            {
                // Left, centre or right, off by up to 0.2, so the value can pass 1 before
                // AxisUnits converts it.
                steer = random.Next(3) - 1 + ((random.NextDouble() - 0.5) * 0.4);
            }

            axis[i] = ReplayUnits.AxisUnits((float)steer);
            // Must come before this frame's events are added, or they would count towards the
            // frame before.
            starts[i] = events.Count;
            if (random.Next(120) == 0)
            {
                // The upper bound is exclusive, so Key.Any itself is not drawn.
                var key = (Key)random.Next(1, (int)Key.Any);
                events.Add(ReplayEvent.ForKey(key, true));
                events.Add(ReplayEvent.ForKey(key, false));
            }

            // One touch in every 400 frames: down at 300, moves from 301 to 338, up at 339. Runs
            // of 300 frames or fewer have none, and a run of 320 ends with the touch still down.
            if (i % 400 is >= 300 and < 340)
            {
                var phase = i % 400 == 300 ? PointerPhase.Down : i % 400 == 339 ? PointerPhase.Up : PointerPhase.Move;
                // Over the touch x goes from 41,100 to 44,883 and y from 46,100 to 45,593, inside
                // the ushort range.
                events.Add(ReplayEvent.ForPointer(1, phase, (ushort)(12000 + (i % 400 * 97)), (ushort)(50000 - (i % 400 * 13))));
            }

            if (i == frames / 2)
            {
                screens.Add(new ScreenChange(i, 600, 1000));
                events.Add(ReplayEvent.Close);
            }
        }

        // Closes the last frame's range; with no frames it is the only entry.
        starts[frames] = events.Count;
        // Integer division drops an unfinished interval: 700 frames give 23 rows of six values, 29
        // give none. The 30 must equal CheckpointInterval below.
        var checkpoints = new long[frames / 30 * Fields.Length];
        for (var r = 0; r < frames / 30; r++)
        {
            checkpoints[(r * Fields.Length) + 0] = 25L * (r + 1);
            checkpoints[(r * Fields.Length) + 1] = 3L * r;
            checkpoints[(r * Fields.Length) + 2] = (uint)random.Next();
            checkpoints[(r * Fields.Length) + 3] = (uint)random.Next();
            checkpoints[(r * Fields.Length) + 4] = 40L * r;
            checkpoints[(r * Fields.Length) + 5] = (uint)random.Next();
        }

        return new Replay
        {
            Header = new ReplayHeader
            {
                GameVersion = "1.2.3",
                ContentDigest = Convert.ToHexStringLower(SHA256.HashData("content"u8)),
                Platform = "linux-x64",
                Runtime = ".NET 10.0.0",
                Model = "fast",
                Scene = "game",
                RunSeed = -12345,
                RecordedAt = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero),
            },
            Start = new RunStart
            {
                Clock = new ClockState(812, 640, 13.5678, 0.0123, 1f),
                ScreenWidth = 540,
                ScreenHeight = 960,
                ErrorCount = 2,
                HeldKeys = [Key.Right, Key.Space],
                Touches = [new ReplayTouch(0, 30000, 61000, OnButton: true)],
                Settings = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["highscore"] = 4321, ["selected-rocket-type"] = 0, ["achievement.grab-boosts"] = -7 },
            },
            Frames = new ReplayFrames(durations, axis, starts, [.. events], [.. screens]),
            Result = new RunResult
            {
                Frames = frames,
                End = RunEnd.GameOver,
                Score = 10367,
                Summary = [new RunFact("scene", "game"), new RunFact("score", 10367L), new RunFact("alive", false), new RunFact("hullTrack", "3cdadd0ae1d570d1")],
                CheckpointInterval = 30,
                CheckpointFields = Fields,
                Checkpoints = checkpoints,
            },
        };
    }
}
