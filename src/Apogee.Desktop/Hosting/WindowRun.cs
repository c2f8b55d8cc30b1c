using System.Diagnostics;
using System.Globalization;
using Apogee.Desktop.Audio;
using Apogee.Desktop.Cli;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Input;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Apogee.Game;
using Raylib_cs;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// The game in a window: one engine frame per drawn frame, with the measured time between frames,
/// the window's size, its input and its sound. Ends when the window closes, the game quits, or the
/// frames asked for are done; the last frame can be saved as a picture.
/// </summary>
internal static class WindowRun
{
    public static IReadOnlyDictionary<string, object?>? Run(LaunchOptions options, HostLog log)
    {
        var opening = Stopwatch.StartNew();

        RaylibTrace.Route(log.Write);
        NativeHeap.Tune();
        using var audio = new RaylibAudio(log.Write);

        // The game and the characters its texts need are made while the window opens: neither touches
        // raylib, and the window takes longest.
        var roots = options.ContentRoots(ApogeeGame.ContentDirectory);
        var culture = CultureInfo.CurrentCulture;
        var codepoints = Task.Run(() => Codepoints.Collect(roots, culture));
        var input = new RaylibInput();
        IInputSource source = options.Autopilot ? new CombinedInput(input, ApogeeGame.CreateAutopilot()) : input;
        var making = Task.Run(() => new Application(new ApplicationOptions
        {
            ContentRoots = roots,
            DataDirectory = options.DataDirectory,
            Seed = options.Seed ?? Environment.TickCount,
            Audio = audio,
            Input = source,
            Version = ApogeeGame.Version,
            ScreenWidth = options.Width ?? 540,
            ScreenHeight = options.Height ?? 960,
            LogSinks = [log.Write],
        }));
        using var window = GameWindow.Open(options.Width, options.Height, log.Write);
        var app = making.GetAwaiter().GetResult();
        if (window is null)
        {
            return null;
        }

        app.MakeCurrent();
        app.SetScreenSize(window.Width, window.Height);
        try
        {
            GameLauncher.Prepare(options);

            GameWindow.SetIcon(app.Resources.Index, log.Write);
            using var renderer = new SceneRenderer(codepoints.GetAwaiter().GetResult(), Path.Combine(options.DataDirectory, "cache"), log.Write);
            app.Start(options.Scene);
            Loop(app, window, input, renderer, options, log, opening);
            app.MakeCurrent();
            return ApogeeGame.Summary(app);
        }
        finally
        {
            app.Shutdown();
        }
    }

    private static void Loop(Application app, GameWindow window, RaylibInput input, SceneRenderer renderer, LaunchOptions options, HostLog log, Stopwatch opening)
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
            app.SetScreenSize(window.Width, window.Height);
            Raylib.BeginDrawing();
            app.RunFrame(interval, draw);
            frames++;
            var last = app.QuitRequested || (options.Frames is { } limit && frames >= limit);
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
            times.Add(drawn - started, pacer.Now - started, interval);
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

            pacer.WaitForNextFrame(pollWhileWaiting);
        }

        log.Write(times.Describe());
    }
}
