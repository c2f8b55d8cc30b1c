using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Hosting;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Bench.Window;

/// <summary>
/// The game scene in a real window: the rocket held in a sky full of hazards (<see cref="GameSky"/>),
/// each frame simulated once and then drawn five ways, in turns, into the same window: by the game's
/// renderer (world and user interface) at full quality and with the sky at a half and a quarter of the
/// resolution, by the game's renderer without the user interface, and by <see cref="RawScene"/>, the same
/// world drawn straight on raylib. Each drawing is timed from the
/// first command to the end of the buffer swap, and prints against the raw one as a ratio.
/// </summary>
internal static partial class DrawComparison
{
    public static int Run(int hazards, int frames, string? shots)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("draw: no DISPLAY; run under a virtual screen (Xvfb :N &, DISPLAY=:N)");
            return 2;
        }

        var tuned = NativeHeap.Tune();
        RaylibTrace.Route(_ => { });
        using var window = GameWindow.Open(540, 960, Console.Error.WriteLine);
        if (window is null)
        {
            return 2;
        }

        using var sky = new GameSky(hazards, frameDuration: 1f / 60f, flying: true);
        var app = sky.Host.App;
        var frame = GameFrame.Fit(window.Width, window.Height, app.Project.ScreenAspect);
        app.SetScreenSize(frame.Width, frame.Height);
        using var renderer = new SceneRenderer(new TextureCache(Console.Error.WriteLine), Codepoints.Collect(app.Resources.Index.Roots, CultureInfo.InvariantCulture), null, Console.Error.WriteLine) { Frame = frame };
        var raw = new RawScene(renderer.Textures);
        var game = new Timings();
        var world = new Timings();
        var bare = new Timings();
        var half = new Timings();
        var quarter = new Timings();
        var logic = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        long allocated = 0;
        long drawAllocated = 0;
        var hitsAtStart = 0;
        const int warmUp = 120;
        Action drawGame = () => renderer.Draw(app);
        Action drawWorld = () =>
        {
            Quads.BeginFrame();
            renderer.DrawWorld(app);
            Quads.EndFrame();
        };
        Action drawRaw = raw.Draw;

        // The game's renderer at a stored quality, each with its own pictures and off-screen sky, as a window
        // that has read the setting draws.
        SceneRenderer AtQuality(int setting)
        {
            var r = new SceneRenderer(new TextureCache(Console.Error.WriteLine), Codepoints.Collect(app.Resources.Index.Roots, CultureInfo.InvariantCulture), null, Console.Error.WriteLine) { Frame = frame };
            r.Quality.Observe(new SettingsStore([new(DrawQuality.SettingKey, setting)]), 0, 0, 1.0 / 60);
            return r;
        }

        using var halfRenderer = AtQuality(2);
        using var quarterRenderer = AtQuality(3);
        Action drawHalf = () => halfRenderer.Draw(app);
        Action drawQuarter = () => quarterRenderer.Draw(app);
        for (var i = -warmUp; i < frames; i++)
        {
            var measured = i >= 0;
            if (i == 0)
            {
                hitsAtStart = sky.Hits;
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = clock.Elapsed.TotalSeconds;
            sky.Frame();
            var simulated = clock.Elapsed.TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long drawing = 0;
            raw.Capture(app);

            // Turns change which drawing comes first, so that none always follows the same one.
            for (var turn = 0; turn < 5; turn++)
            {
                switch ((turn + i + warmUp) % 5)
                {
                    case 0:
                        before = GC.GetAllocatedBytesForCurrentThread();
                        game.Time(clock, measured, drawGame);
                        drawing = GC.GetAllocatedBytesForCurrentThread() - before;
                        break;
                    case 1:
                        world.Time(clock, measured, drawWorld);
                        break;
                    case 2:
                        half.Time(clock, measured, drawHalf);
                        break;
                    case 3:
                        quarter.Time(clock, measured, drawQuarter);
                        break;
                    default:
                        bare.Time(clock, measured, drawRaw);
                        break;
                }
            }

            if (measured)
            {
                logic.Add(simulated - started);
                allocated += bytes;
                drawAllocated += drawing;
            }
        }

        if (shots is not null)
        {
            Shoot(shots, "game", drawGame);
            Shoot(shots, "raw", drawRaw);
        }

        var paced = Paced(sky, renderer, window, frames);

        var frameMs = (logic.Average() * 1000) + game.MeanMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            draw: {hazards} hazards ({sky.HazardsInFlight} in view), {raw.ItemCount} pictures and trails a frame, {sky.Hits - hitsAtStart} hits on the rocket, {frames} frames at {window.Width}x{window.Height}, {Environment.ProcessorCount} cores, allocator tuned: {tuned}
              raw raylib, same world:  {bare}
              game, world only:        {world}  = {world.MeanMs / bare.MeanMs:0.00} x raw
              game, world and UI:      {game}  = {game.MeanMs / bare.MeanMs:0.00} x raw
              the same, sky at 1/2:    {half}  = {half.MeanMs / bare.MeanMs:0.00} x raw
              the same, sky at 1/4:    {quarter}  = {quarter.MeanMs / bare.MeanMs:0.00} x raw
              game logic a frame:      mean {logic.Average() * 1000:0.000} ms
              game frame (logic, drawing, swap): {frameMs:0.000} ms = {1000 / frameMs:0} fps; {(double)allocated / frames:0.#} bytes allocated a frame by the game's logic, {(double)drawAllocated / frames:0.#} by its drawing
              paced as the window runs it, quality automatic: {paced}
            """));
        return 0;
    }

    // The game's own frame, paced to 60 Hz as the window does, the quality chosen as the window chooses it.
    private static string Paced(GameSky sky, SceneRenderer renderer, GameWindow window, int frames)
    {
        var pacer = new FramePacer(60);
        var intervals = new List<double>(frames);
        var levels = new int[3];
        var app = sky.Host.App;
        for (var i = 0; i < frames; i++)
        {
            var interval = pacer.BeginFrame();
            var started = pacer.Now;
            sky.Tend();
            Raylib.BeginDrawing();
            app.RunFrame(interval, renderer.Draw);
            Raylib.EndDrawing();
            renderer.Quality.Observe(app.Settings, pacer.Now - started, interval, 1.0 / 60);
            intervals.Add(interval);
            levels[renderer.Quality.Level]++;
            pacer.WaitForNextFrame(static () => Raylib.PollInputEvents());
        }

        var sorted = intervals.Skip(1).Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"interval p50 {sorted[sorted.Length / 2] * 1000:0.00} ms, p95 {sorted[(int)(sorted.Length * 0.95)] * 1000:0.00} ms; frames at full / half / quarter sky {levels[0]} / {levels[1]} / {levels[2]}, {renderer.Quality.Changes} changes, the sky at {renderer.Quality.SkyScale:0.##} at the end");
    }

    private static void Shoot(string prefix, string name, Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        // Taken before EndDrawing, because the back buffer's contents are undefined once it has
        // been swapped.
        Screenshot.Write($"{prefix}-{name}.png", Console.Error.WriteLine);
        Raylib.EndDrawing();
    }

    /// <summary>Frame times of one way of drawing, with the page faults the process took meanwhile.</summary>
    private sealed class Timings
    {
        /// <summary>
        /// Room for 4096 frames up front: growing the list inside Time would count as bytes
        /// allocated by the game's drawing.
        /// </summary>
        private readonly List<double> seconds = new(4096);
        private long faults;

        public double MeanMs => seconds.Average() * 1000;

        public void Time(Stopwatch clock, bool measured, Action draw)
        {
            // The fault counter is read before the clock starts and after it is stopped, so the
            // system calls do not lengthen the frame time.
            var faultsBefore = MinorFaults();
            var started = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            if (measured)
            {
                seconds.Add(clock.Elapsed.TotalSeconds - started);
                faults += MinorFaults() - faultsBefore;
            }
        }

        public override string ToString()
        {
            var sorted = seconds.Order().ToArray();
            // With 600 frames, p50 is sorted entry 300 and p95 is entry 570. The faults are a
            // whole-number average per frame: 900 over 600 frames prints 1.
            return string.Create(CultureInfo.InvariantCulture, $"mean {MeanMs:0.000} ms (p50 {sorted[sorted.Length / 2] * 1000:0.000}, p95 {sorted[(int)(sorted.Length * 0.95)] * 1000:0.000}), {faults / seconds.Count} page faults");
        }
    }

    private static long MinorFaults()
    {
        // Laid out as struct rusage on 64-bit Linux: two timevals fill entries 0 to 3 and fourteen
        // longs follow, entry 8 being ru_minflt. The count runs from the start of the process, so
        // callers take differences; a failed call gives 0.
        Span<long> usage = stackalloc long[18];
        return GetRusage(0, ref MemoryMarshal.GetReference(usage)) == 0 ? usage[8] : 0;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRusage(int who, ref long usage);
}
