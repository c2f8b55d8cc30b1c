using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Apogee.Desktop.Audio;
using Apogee.Desktop.Cli;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Input;
using Apogee.Desktop.Replays;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;
using Raylib_cs;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// The game in a window: one engine frame per drawn frame, with the measured time between frames,
/// the window's size, its input and its sound. Ends when the window closes, the game quits, or the
/// frames asked for are done; the last frame can be saved as a picture. Every run is recorded into the
/// data folder's replays, and the game-over panel's "watch" opens the replay viewer over the game.
/// </summary>
internal static class WindowRun
{
    public static IReadOnlyDictionary<string, object?>? Run(LaunchOptions options, HostLog log)
    {
        var opening = Stopwatch.StartNew();
        RaylibTrace.Route(log.Write);
        NativeHeap.Tune();
        using var audio = new RaylibAudio(log.Write);
        var clips = new Dictionary<string, object?>(StringComparer.Ordinal);
        var sound = new AudioGroup(audio, clips);
        var input = new RaylibInput();
        IInputSource source = options.Autopilot ? new CombinedInput(input, ApogeeGame.CreateAutopilot()) : input;
        var game = ApogeeGame.ReplayGame(options.Content is null ? null : [options.Content]);
        using var library = new ReplayLibrary(ReplayLibrary.In(options.DataDirectory), log.Write, DailyClimb.DateSetting);

        // The game, its first scene, that scene's pictures decoded and the characters its texts need are
        // made while the window opens: none of it touches the GPU, and the window takes longest.
        var culture = CultureInfo.CurrentCulture;
        var codepoints = Task.Run(() => Codepoints.Collect(game.ContentRoots, culture));
        var textures = new TextureCache(log.Write);
        var making = Task.Run(() => Begin(new ApplicationOptions
        {
            ContentRoots = game.ContentRoots,
            DataDirectory = options.DataDirectory,
            Seed = options.Seed ?? Environment.TickCount,
            Audio = sound,
            Input = source,
            Pilot = options.Autopilot ? ApogeeGame.AutopilotName : null,
            Version = ApogeeGame.Version,
            ScreenWidth = options.Width ?? 540,
            ScreenHeight = options.Height ?? 960,
            LogSinks = [log.Write],
            RecordRuns = true,
            RunRecorded = GameLauncher.Recorder(library, log),
            RunProbe = ApogeeGame.CreateRunProbe(),
            ShowsReplays = true,
            RacesGhosts = true,
        }, options, textures));
        using var window = GameWindow.Open(options.Width, options.Height, log.Write);
        var (app, failed) = making.GetAwaiter().GetResult();
        if (window is null)
        {
            return null;
        }

        app.MakeCurrent();
        try
        {
            failed?.Throw();
            Fit(app, window, input, null);
            GameWindow.SetIcon(app.Resources.Index, log.Write);
            using var renderer = new SceneRenderer(textures, codepoints.GetAwaiter().GetResult(), Path.Combine(options.DataDirectory, "cache"), log.Write);

            // Watching a run pauses the game behind the viewer, silenced, and comes back to it.
            bool Watch(Replay replay, FramePacer pacer)
            {
                sound.Muted = true;
                using var viewer = new ReplayViewer(replay, game, renderer, audio, clips, log.Write);
                var exit = viewer.Run(window, pacer, null, null, options.DataDirectory);
                sound.Muted = false;
                app.MakeCurrent();
                return exit != ViewerExit.CloseWindow;
            }

            Loop(app, window, input, renderer, options, log, Watch, opening);
            app.MakeCurrent();
            return ApogeeGame.Summary(app);
        }
        finally
        {
            app.Shutdown();
            ReplayUploader.Flush(GameLauncher.UploadsAtExit);
        }
    }

    // The game made and its first scene started, the scene's pictures decoding; a failure to start is
    // handed over with the game, so that the frame loop's side shuts it down as it would any other.
    private static (Application App, ExceptionDispatchInfo? Failed) Begin(ApplicationOptions settings, LaunchOptions options, TextureCache textures)
    {
        var app = new Application(settings);
        try
        {
            GameLauncher.Prepare(options);
            app.Start(options.Scene);
            ScenePictures.Decode(app.Scene, app.Resources, textures);
            return (app, null);
        }
        catch (Exception e)
        {
            return (app, ExceptionDispatchInfo.Capture(e));
        }
    }

    /// <summary>A replay on its own: the viewer is the whole window, and leaving it ends the program.</summary>
    public static IReadOnlyDictionary<string, object?>? RunReplay(LaunchOptions options, Replay replay, ReplayGame game, HostLog log)
    {
        RaylibTrace.Route(log.Write);
        NativeHeap.Tune();
        using var window = GameWindow.Open(options.Width, options.Height, log.Write);
        if (window is null)
        {
            return null;
        }

        using var audio = new RaylibAudio(log.Write);
        var content = new ContentIndex(game.ContentRoots);
        GameWindow.SetIcon(content, log.Write);
        // Watching a replay leaves the data folder as it was: no font atlas is stored either.
        using var renderer = new SceneRenderer(new TextureCache(log.Write), Codepoints.Collect(content.Roots, CultureInfo.CurrentCulture), null, log.Write);
        using var viewer = new ReplayViewer(replay, game, renderer, audio, new Dictionary<string, object?>(StringComparer.Ordinal), log.Write);
        viewer.Run(window, new FramePacer(window.RefreshRate), options.Frames, options.Screenshot, options.DataDirectory);
        return ApogeeGame.Summary(viewer.App);
    }

    private static void Loop(Application app, GameWindow window, RaylibInput input, SceneRenderer renderer, LaunchOptions options, HostLog log, Func<Replay, FramePacer, bool> watch, Stopwatch opening)
    {
        var pacer = new FramePacer(window.RefreshRate);
        var times = new FrameTimes();
        var frames = 0;
        var wantShot = false;
        Action<Application> draw = renderer.Draw;
        Action pollWhileWaiting = () =>
        {
            Raylib.PollInputEvents();
            input.Sample();
        };
        while (true)
        {
            var interval = pacer.BeginFrame();
            var started = pacer.Now;
            times.BeginFrame();
            var (steps, loads, uploads, collections, ends) = (app.Clock.StepCount, app.SceneLoads, renderer.Textures.Uploads, GC.CollectionCount(0), app.RunEnds);
            Fit(app, window, input, renderer);
            Raylib.BeginDrawing();
            app.RunFrame(interval, draw);
            frames++;
            var last = app.QuitRequested || (options.Frames is { } limit && frames >= limit) || StopSignals.Requested;
            if (last && options.Screenshot is { } path)
            {
                Screenshot.Write(path, log.Write);
            }

            if (wantShot)
            {
                var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                Screenshot.Write(Path.Combine(options.DataDirectory, $"screenshot-{stamp}.png"), log.Write);
            }

            var drawn = pacer.Now;
            Raylib.EndDrawing();
            input.Sample();
            times.Add(drawn - started, pacer.Now - started, interval, new FrameTimes.Events(
                (int)(app.Clock.StepCount - steps), app.SceneLoads != loads, renderer.Textures.Uploads - uploads, GC.CollectionCount(0) - collections, app.RunEnds != ends));
            renderer.Quality.Observe(app.Settings, pacer.Now - started, interval, 1.0 / window.RefreshRate);
            if (frames == 1)
            {
                var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                log.Write(string.Create(CultureInfo.InvariantCulture, $"window: first frame shown {opening.Elapsed.TotalSeconds:0.000} s after the window was asked for, {sinceStart:0.000} s after the program started"));
            }

            if (last)
            {
                break;
            }

            if (input.TakeFullScreenToggle())
            {
                GameWindow.ToggleFullScreen();
            }

            wantShot = input.TakeScreenshotRequest();
            if (app.TakeWatchRequest() is { } replay && !watch(replay, pacer))
            {
                break;
            }

            pacer.WaitForNextFrame(pollWhileWaiting);
        }

        log.Write(times.Describe());
        var quality = renderer.Quality;
        log.Write(string.Create(CultureInfo.InvariantCulture, $"graphics: quality {(DrawQuality.Chosen(app.Settings) is null ? "automatic" : "as set")}, the sky at {quality.SkyScale:0.##} of the resolution at the end ({quality.Changes} changes)"));
    }

    /// <summary>The game's screen is its frame of the window: the simulation, the drawing and the pointer all use it.</summary>
    private static void Fit(Application app, GameWindow window, RaylibInput input, SceneRenderer? renderer)
    {
        var frame = GameFrame.Fit(window.Width, window.Height, app.Project.ScreenAspect);
        app.SetScreenSize(frame.Width, frame.Height);
        input.Frame = frame;
        if (renderer is not null)
        {
            renderer.Frame = frame;
        }
    }
}
