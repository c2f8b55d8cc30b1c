using System.Diagnostics;
using System.Globalization;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Hosting;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;
using Raylib_cs;

namespace Apogee.Bench.Window;

/// <summary>
/// What a ghost costs a frame in the window: the bot's run of the fast rocket is played twice side by side from its
/// replay (the same frames, the same sky), once alone and once raced by the ghost of another of the bot's runs, and
/// each frame of each is simulated, drawn by the game's renderer and shown, in turns. The ghost's cost is the
/// difference: its re-simulation and its drawing. Bytes allocated on the frame loop are counted for both from the
/// first second on. The rockets are made sturdy (ReplaySpeed) so that both runs last the time asked.
/// </summary>
internal static class GhostCost
{
    private const int Rounds = 2000;

    public static int Run(int seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("ghost: no DISPLAY; run under a virtual screen (Xvfb :N &, DISPLAY=:N)");
            return 2;
        }

        ApogeeGame.Register();
        var content = Path.Combine(Path.GetTempPath(), "apogee-bench-ghost-" + Environment.ProcessId);
        try
        {
            ReplaySpeed.WriteSturdyRocket(content);
            IReadOnlyList<string> roots = [content, ApogeeGame.ContentDirectory];
            var runs = Enumerable.Range(1, 40).Select(seed => ReplaySpeed.RecordOne(seconds, roots, seed)).OfType<Replay>().Take(2).ToList();
            if (runs.Count < 2)
            {
                Console.Error.WriteLine($"ghost: the bot lasted {seconds} s twice with none of 40 seeds");
                return 1;
            }

            return Measure(runs[0], runs[1], ApogeeGame.ReplayGame([content]));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static int Measure(Replay live, Replay other, ReplayGame game)
    {
        NativeHeap.Tune();
        RaylibTrace.Route(_ => { });
        using var window = GameWindow.Open(540, 960, Console.Error.WriteLine);
        if (window is null)
        {
            return 2;
        }

        var alone = ReplayVerifier.CreatePlayer(live, game);
        var raced = ReplayVerifier.CreatePlayer(live, game);
        raced.Accompany(Ghost.Fly(other, game, "GHOST"));
        var frame = GameFrame.Fit(window.Width, window.Height, alone.Project.ScreenAspect);
        using var renderer = new SceneRenderer(new TextureCache(Console.Error.WriteLine), Codepoints.Collect(game.ContentRoots, CultureInfo.InvariantCulture), null, Console.Error.WriteLine) { Frame = frame };
        var clock = Stopwatch.StartNew();
        var (aloneTimes, racedTimes) = (new List<double>(), new List<double>());
        var (aloneBytes, racedBytes) = (0L, 0L);
        var firstSecond = (int)Math.Ceiling(1.0 / (live.Seconds / live.Frames.Count));
        for (var i = 0; i < live.Frames.Count; i++)
        {
            // Turns change which comes first, so that neither always follows the other.
            foreach (var (app, times, isRaced) in i % 2 == 0 ? [(alone, aloneTimes, false), (raced, racedTimes, true)] : new[] { (raced, racedTimes, true), (alone, aloneTimes, false) })
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var started = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                app.RunFrame(0f, renderer.Draw);
                Raylib.EndDrawing();
                var took = clock.Elapsed.TotalSeconds - started;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i >= firstSecond)
                {
                    times.Add(took);
                    if (isRaced)
                    {
                        racedBytes += bytes;
                    }
                    else
                    {
                        aloneBytes += bytes;
                    }
                }
            }
        }

        var ghost = raced.Ghost!;
        var counted = aloneTimes.Count;
        var drawing = DrawingAlone(alone, raced, renderer, clock);
        var (flying, flyingBytes) = FlyAlone(live, other, game, firstSecond);
        var playedBytes = PlayAlone(live, other, game, firstSecond);
        var (a, r) = (aloneTimes.Average() * 1000, racedTimes.Average() * 1000);
        var (aMedian, rMedian) = (Median(aloneTimes) * 1000, Median(racedTimes) * 1000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            ghost: the bot's {live.Seconds:0.0} s run ({live.Result.Score} m) raced by another of its runs ({other.Result.Score} m, the ghost {(ghost.Finished ? "finished" : "still flying")}), {counted} frames each after the first second at {window.Width}x{window.Height}, {Environment.ProcessorCount} cores
              alone:          mean {a:0.000} ms, median {aMedian:0.000} ms a frame (simulated, drawn and shown), {(double)aloneBytes / counted:0.#} bytes allocated a frame
              with the ghost: mean {r:0.000} ms, median {rMedian:0.000} ms a frame, {(double)racedBytes / counted:0.#} bytes allocated a frame
              the ghost:      {r - a:0.000} ms a frame (median {rMedian - aMedian:0.000} ms), {(double)(racedBytes - aloneBytes) / counted:0.#} bytes a frame
              of which its drawing, the last frame drawn again {Rounds} times each way in turns, median difference: {drawing * 1000:0.000} ms
              and its re-simulation alone, headless: {flying * 1000:0.000} ms a frame, {flyingBytes:0.#} bytes a frame; the other run's replay played at the same times without a ghost: {playedBytes:0.#} bytes a frame
            """));
        return 0;
    }

    /// <summary>The ghost advanced at the live run's times with nothing drawn: its re-simulation's share, per live frame.</summary>
    private static (double Seconds, double Bytes) FlyAlone(Replay live, Replay other, ReplayGame game, int firstSecond)
    {
        var ghost = Ghost.Fly(other, game, "GHOST");
        var clock = new Stopwatch();
        long bytes = 0;
        var time = 0.0;
        for (var i = 0; i < live.Frames.Count; i++)
        {
            time += live.Frames.DurationMicros(i) / 1e6;
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (i >= firstSecond)
            {
                clock.Start();
            }

            ghost.AdvanceTo(time);
            clock.Stop();
            if (i >= firstSecond)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        var counted = live.Frames.Count - firstSecond;
        return (clock.Elapsed.TotalSeconds / counted, (double)bytes / counted);
    }

    /// <summary>
    /// The last frame drawn again with and without the ghost, in turns: what drawing the ghost costs, as the median of
    /// the differences between neighbouring drawings (a loaded machine's pauses fall on one side of a pair at a time).
    /// </summary>
    private static double DrawingAlone(Application alone, Application raced, SceneRenderer renderer, Stopwatch clock)
    {
        var differences = new List<double>(Rounds);
        for (var i = 0; i < Rounds; i++)
        {
            var first = i % 2 == 0 ? alone : raced;
            var (a, b) = (Drawn(first), Drawn(first == alone ? raced : alone));
            differences.Add(first == alone ? b - a : a - b);
        }

        return Median(differences);

        double Drawn(Application app)
        {
            app.MakeCurrent();
            var started = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            renderer.Draw(app);
            Raylib.EndDrawing();
            return clock.Elapsed.TotalSeconds - started;
        }
    }

    /// <summary>The other run's replay played on its own at the same times: what its simulation allocates without any ghost.</summary>
    private static double PlayAlone(Replay live, Replay other, ReplayGame game, int firstSecond)
    {
        var app = ReplayVerifier.CreatePlayer(other, game);
        long bytes = 0;
        var (time, counted) = (0.0, 0);
        for (var i = 0; i < live.Frames.Count && !app.Playback!.Finished; i++)
        {
            time += live.Frames.DurationMicros(i) / 1e6;
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (!app.Playback.Finished && app.RunTime < time - 0.008)
            {
                app.RunFrame(0f);
            }

            if (i >= firstSecond)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                counted++;
            }
        }

        return (double)bytes / Math.Max(1, counted);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
