using System.Globalization;
using System.Numerics;
using Apogee.Desktop.Audio;
using Apogee.Desktop.Drawing;
using Apogee.Desktop.Hosting;
using Apogee.Desktop.Input;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;
using Raylib_cs;

namespace Apogee.Desktop.Replays;

/// <summary>How the viewer was left.</summary>
internal enum ViewerExit
{
    /// <summary>The player went back (Escape): to the game, or out of a replay opened on its own.</summary>
    Back,

    /// <summary>The window's close button.</summary>
    CloseWindow,

    /// <summary>The frames asked for on the command line are done.</summary>
    FramesDone,
}

/// <summary>
/// Plays a replay in the window with its recorded frame durations, at the size it was recorded at,
/// drawn into whatever the window is: pause, five speeds, seeking by 5 s and along the timeline, and the
/// ghost that raced the run beside it (G shows and hides it). Seeking back starts the replay again in a
/// fresh application, with its ghost, and winds it forward headless.
/// The player's own input never reaches the replayed game, whose buttons are drawn muted.
/// </summary>
internal sealed class ReplayViewer : IDisposable
{
    /// <summary>The marker of the ghost that raced the run watched.</summary>
    public const string GhostLabel = "GHOST";

    private static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    private const int NormalSpeed = 2;
    private const double SeekStep = 5.0;
    private const int MostFramesPerDraw = 600;

    private readonly Replay replay;
    private readonly ReplayGame game;
    private readonly SceneRenderer renderer;
    private readonly IAudioDevice device;
    private readonly Dictionary<string, object?> clips;
    private readonly Action<string> log;
    private readonly ViewerChrome chrome;
    private readonly ViewerInput input = new();
    private PlaybackSession session;
    private int speed = NormalSpeed;
    private bool paused;
    private bool withGhost = true;
    private double budget;
    private double? dragging;
    private double shownFor;

    public ReplayViewer(Replay replay, ReplayGame game, SceneRenderer renderer, IAudioDevice device, Dictionary<string, object?> clips, Action<string> log)
    {
        this.replay = replay;
        this.game = game;
        this.renderer = renderer;
        this.device = device;
        this.clips = clips;
        this.log = log;
        chrome = new ViewerChrome(renderer, ApogeeGame.RocketTitle(replay.Header.Model), replay.Result.Score, replay.RacedBy is not null);
        session = NewSession();
        log(string.Create(CultureInfo.InvariantCulture, $"replay: watching {replay.Header.Model}, score {replay.Result.Score}, {replay.Frames.Count} frames ({replay.Seconds:0.0} s) recorded at {replay.Start.ScreenWidth}x{replay.Start.ScreenHeight}{(replay.RacedBy is { } ghost ? $", with the ghost that raced it ({ghost.Header.Model}, {ghost.Result.Score} m; G hides it)" : "")}"));
    }

    /// <summary>The application the replay plays in now (a new one after each seek back).</summary>
    public Application App => session.App;

    /// <summary>Shows the replay until the player leaves, the window closes or <paramref name="frameLimit"/> window frames are done.</summary>
    public ViewerExit Run(GameWindow window, FramePacer pacer, int? frameLimit, string? screenshot, string? screenshotFolder)
    {
        var exit = Show(window, pacer, frameLimit, screenshot, screenshotFolder);
        log(string.Create(CultureInfo.InvariantCulture, $"replay: left at {session.Seconds:0.0} s of {replay.Seconds:0.0} s ({exit})"));
        return exit;
    }

    private ViewerExit Show(GameWindow window, FramePacer pacer, int? frameLimit, string? screenshot, string? screenshotFolder)
    {
        var frames = 0;
        Action poll = () =>
        {
            Raylib.PollInputEvents();
            input.Sample();
        };
        while (true)
        {
            var interval = pacer.BeginFrame();
            shownFor += interval;
            var layout = ViewerChrome.Layout(window.Width, window.Height, session.App.ScreenWidth, session.App.ScreenHeight);
            var exit = HandleInput(layout, out var wantShot);
            if (StopSignals.Requested)
            {
                exit = ViewerExit.CloseWindow;
            }

            if (exit is { } leave)
            {
                return leave;
            }

            Advance(interval);
            frames++;
            var last = frameLimit is { } limit && frames >= limit;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(4, 6, 16, 255));
            renderer.DrawInto(session.App, layout.View);
            chrome.Draw(session.App, layout, new ViewerState(
                session.Seconds,
                replay.Seconds,
                paused,
                session.AtEnd,
                Speeds[speed],
                dragging,
                shownFor,
                dragging is not null ? ViewerControl.Timeline : layout.Hit(input.Position)));
            if (last && screenshot is not null)
            {
                Screenshot.Write(screenshot, log);
            }

            if (wantShot && screenshotFolder is not null)
            {
                var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                Screenshot.Write(Path.Combine(screenshotFolder, $"screenshot-{stamp}.png"), log);
            }

            Raylib.EndDrawing();
            input.Sample();
            if (last)
            {
                return ViewerExit.FramesDone;
            }

            pacer.WaitForNextFrame(poll);
        }
    }

    public void Dispose() => session.Dispose();

    private ViewerExit? HandleInput(ViewerLayout layout, out bool wantShot)
    {
        wantShot = false;
        if (Raylib.WindowShouldClose())
        {
            return ViewerExit.CloseWindow;
        }

        foreach (var k in input.TakeKeys())
        {
            switch (k)
            {
                case KeyboardKey.Escape or KeyboardKey.Backspace or KeyboardKey.Q:
                    return ViewerExit.Back;
                case KeyboardKey.Space or KeyboardKey.K or KeyboardKey.Enter or KeyboardKey.KpEnter:
                    TogglePause();
                    break;
                case KeyboardKey.Right or KeyboardKey.L:
                    SeekTo(session.Seconds + SeekStep);
                    break;
                case KeyboardKey.Left or KeyboardKey.J:
                    SeekTo(session.Seconds - SeekStep);
                    break;
                case KeyboardKey.Home:
                    SeekTo(0);
                    break;
                case KeyboardKey.End:
                    SeekTo(replay.Seconds);
                    break;
                case >= KeyboardKey.One and <= KeyboardKey.Five:
                    speed = k - KeyboardKey.One;
                    break;
                case >= KeyboardKey.Kp1 and <= KeyboardKey.Kp5:
                    speed = k - KeyboardKey.Kp1;
                    break;
                case KeyboardKey.Equal or KeyboardKey.KpAdd or KeyboardKey.Up:
                    speed = Math.Min(Speeds.Length - 1, speed + 1);
                    break;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract or KeyboardKey.Down:
                    speed = Math.Max(0, speed - 1);
                    break;
                case KeyboardKey.G when replay.RacedBy is not null:
                    ToggleGhost();
                    break;
                case KeyboardKey.F11:
                    GameWindow.ToggleFullScreen();
                    break;
                case KeyboardKey.PrintScreen:
                    wantShot = true;
                    break;
            }
        }

        foreach (var (down, at) in input.Take())
        {
            if (down)
            {
                switch (layout.Hit(at))
                {
                    case ViewerControl.PlayPause:
                        TogglePause();
                        break;
                    case ViewerControl.Back:
                        SeekTo(session.Seconds - SeekStep);
                        break;
                    case ViewerControl.Forward:
                        SeekTo(session.Seconds + SeekStep);
                        break;
                    case ViewerControl.Speed:
                        speed = (speed + 1) % Speeds.Length;
                        break;
                    case ViewerControl.Timeline:
                        dragging = layout.ShareAt(at.X) * replay.Seconds;
                        break;
                    case ViewerControl.Leave:
                        return ViewerExit.Back;
                }
            }
            else if (dragging is { } dragged)
            {
                // Where the drag was last seen: the pointer may have moved on by the time the release is read.
                SeekTo(dragged);
                dragging = null;
            }
        }

        if (dragging is not null && input.Held)
        {
            dragging = layout.ShareAt(input.Position.X) * replay.Seconds;
        }

        session.Audio.Muted = paused || dragging is not null || session.AtEnd;
        return null;
    }

    private void TogglePause()
    {
        if (session.AtEnd)
        {
            SeekTo(0);
            paused = false;
            return;
        }

        paused = !paused;
    }

    /// <summary>Shows or hides the ghost that raced the run; shown again, it flies from the launch to where the run is.</summary>
    private void ToggleGhost()
    {
        withGhost = !withGhost;
        session.App.Accompany(withGhost && replay.RacedBy is { } ghost && ReplayVerifier.Incompatibility(ghost, game) is null ? Ghost.Fly(ghost, game, GhostLabel) : null);
        if (session.App.Ghost is { } shown)
        {
            shown.AdvanceTo(session.App.RunTime);
        }
    }

    /// <summary>Plays recorded frames for the time that passed, at the chosen speed.</summary>
    private void Advance(double interval)
    {
        if (paused || dragging is not null || session.AtEnd)
        {
            budget = 0;
            return;
        }

        budget = Math.Min(budget + (interval * Speeds[speed]), 0.5);
        for (var n = 0; n < MostFramesPerDraw && !session.AtEnd && budget >= session.NextFrameSeconds; n++)
        {
            budget -= session.NextFrameSeconds;
            session.Step();
        }
    }

    /// <summary>Goes to a point of the run: forward by playing on unseen, back by starting again.</summary>
    private void SeekTo(double seconds)
    {
        var target = replay.Frames.FrameAt(Math.Clamp(seconds, 0, replay.Seconds));
        if (target < session.Playback.FramesPlayed)
        {
            session.Dispose();
            session = NewSession();
        }

        session.WindTo(target);
        budget = 0;
    }

    private PlaybackSession NewSession() => new(replay, game, new AudioGroup(device, clips) { Muted = true }, log, withGhost);

    /// <summary>
    /// Keys and the mouse (a touch on a touch screen) between frames: raylib forgets the keys pressed
    /// at its next poll of the window's events, so every poll is followed by a look at what it brought,
    /// and each press and release of the mouse is kept with where it happened.
    /// </summary>
    private sealed class ViewerInput
    {
        private readonly List<(bool Down, Vector2 At)> events = new(8);
        private readonly List<KeyboardKey> keys = new(8);
        private readonly MouseButtonReader mouse = new();

        public Vector2 Position { get; private set; } = new(-1f, -1f);

        /// <summary>The button is down as of the last look.</summary>
        public bool Held => mouse.Down;

        public void Sample()
        {
            for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            {
                keys.Add(k);
            }

            Position = Raylib.GetMousePosition();
            mouse.Read(events);
        }

        public List<(bool Down, Vector2 At)> Take()
        {
            var taken = new List<(bool, Vector2)>(events);
            events.Clear();
            return taken;
        }

        public List<KeyboardKey> TakeKeys()
        {
            var taken = new List<KeyboardKey>(keys);
            keys.Clear();
            return taken;
        }
    }
}
