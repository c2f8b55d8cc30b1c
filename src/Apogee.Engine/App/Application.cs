using Apogee.Engine.Replays;

namespace Apogee.Engine;

/// <summary>
/// One running game: its content, scene, physics, time, input, sound, settings and log, and the frame
/// loop that drives them. Hosts create one and call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Application
{
    private static readonly AsyncLocal<Application?> CurrentSlot = new();

    // An application run for a moment inside another's frame on this thread (a ghost): changing an AsyncLocal makes a
    // new execution context each time, which a ghost advanced every frame would allocate.
    [ThreadStatic]
    private static Application? borrowed;
    private readonly IInputSource? inputSource;
    private readonly ReplayPlayback? playback;
    private readonly Func<int, bool> downOnButton;
    private readonly Func<Key, bool> keyIsBound;
    private object?[] statics = new object?[16];
    private string? requestedScene;
    private bool watchRequested;
    private Replay? watchReplay;
    private Task<Ghost?>? ghostComing;
    private bool waitsForGhosts;

    public Application(ApplicationOptions options)
    {
        MakeCurrent();
        foreach (var sink in options.LogSinks)
        {
            Log.AddSink(sink);
        }

        Audio = options.Audio;
        if (Audio is RecordingAudioDevice recording)
        {
            recording.FrameSource ??= () => Clock!.FrameCount;
        }

        if (!Audio.IsAvailable)
        {
            Log.Write("audio: no sound device could be opened; the game goes on silent");
        }

        Version = options.Version;
        Random = new RandomSource(options.Seed);
        VisualRandom = new RandomSource(VisualSeed(options.Seed));
        Resources = new ResourceCache(new ContentIndex(options.ContentRoots), Audio);
        Project = ProjectSettings.Load(Resources.Index, Resources);
        Clock = new Clock(Project.FixedStep, Project.MaximumFrameDuration);
        Physics = new PhysicsWorld(Project.Gravity);
        Scene = new Scene(this);
        Ui = new UiSystem(this);
        if (options.Replay is { } replay)
        {
            // A replay reads the settings the run began with and leaves the player's own alone.
            playback = new ReplayPlayback(replay, options.ReplayBot);
            inputSource = playback;
            ScreenWidth = Math.Max(1, replay.Start.ScreenWidth);
            ScreenHeight = Math.Max(1, replay.Start.ScreenHeight);
            Settings = new SettingsStore(replay.Start.Settings);
            DeviceId = "replay";
        }
        else
        {
            inputSource = options.Input;
            DataDirectory = options.DataDirectory ?? throw new ArgumentException("A game needs a data folder unless it plays a replay.", nameof(options));
            Directory.CreateDirectory(DataDirectory);
            ScreenWidth = options.ScreenWidth;
            ScreenHeight = options.ScreenHeight;
            Settings = new SettingsStore(Path.Combine(DataDirectory, "settings.json"), Log);
            DeviceId = DeviceIdentity.LoadOrCreate(DataDirectory);
        }

        Runs = new RunTracker(this, options.RunProbe, options.RecordRuns, playback, options.RunRecorded, options.Seed, options.Pilot ?? "");
        ShowsReplays = options.ShowsReplays && Runs.Recording;
        RacesGhosts = options.RacesGhosts && playback is null;
        waitsForGhosts = options.WaitsForGhosts;
        if (Runs.Recording)
        {
            // The first run's replay names the content's digest: work it out away from the frames.
            _ = Task.Run(Resources.Index.Digest);
        }

        downOnButton = Ui.DownOnButton;
        keyIsBound = Ui.KeyIsBound;
    }

    /// <summary>The application whose frame is running on this flow of control.</summary>
    public static Application Current =>
        borrowed ?? CurrentSlot.Value ?? throw new InvalidOperationException("No game is running here: create an Application or a host first.");

    public Clock Clock { get; }

    /// <summary>The clock of the application running here, if one is (values kept for drawing read it as they change).</summary>
    internal static Clock? CurrentClock => (borrowed ?? CurrentSlot.Value)?.Clock;

    /// <summary>The application running here, if one is.</summary>
    internal static Application? Running => borrowed ?? CurrentSlot.Value;

    public Scene Scene { get; }

    public PhysicsWorld Physics { get; }

    public ResourceCache Resources { get; }

    public ProjectSettings Project { get; }

    public InputState Input { get; } = new();

    public IAudioDevice Audio { get; }

    public SettingsStore Settings { get; }

    public AppLog Log { get; } = new();

    public RandomSource Random { get; }

    /// <summary>A separate stream for looks (particles), so visuals never shift the game's draws.</summary>
    public RandomSource VisualRandom { get; }

    public string Version { get; }

    public string DeviceId { get; }

    /// <summary>The data folder; null while playing a replay, which stores nothing.</summary>
    public string? DataDirectory { get; }

    /// <summary>The replay this application plays, if it plays one.</summary>
    public ReplayPlayback? Playback => playback;

    /// <summary>True while playing a replay: nothing is stored, posted or recorded.</summary>
    public bool IsReplay => playback is not null;

    /// <summary>The last run recorded to its end, kept in memory for watching.</summary>
    public Replay? LastRun => Runs.LastRun;

    /// <summary>The host shows the replay of a finished run when the game asks.</summary>
    public bool ShowsReplays { get; }

    /// <summary>Runs may be raced by ghosts (see <see cref="ApplicationOptions.RacesGhosts"/>).</summary>
    public bool RacesGhosts { get; }

    /// <summary>The ghost flying beside the current run, once it is ready; null without one.</summary>
    public Ghost? Ghost { get; private set; }

    /// <summary>What the current run follows (the player's rocket), while it is there.</summary>
    public SceneObject? RunSubject => Runs.Subject;

    /// <summary>Scaled seconds since the current (or last) run was launched: its game time, which pauses stop.</summary>
    public double RunTime => Clock.ScaledTime - Runs.StartedAt;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Scenes loaded so far (a restart counts): a host tells the frames that loaded one.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>How many times the game has said a run is over (its end, the panel it puts up, the replay kept).</summary>
    public int RunEnds => Runs.Ends;

    /// <summary>Errors raised by component hooks and routines so far (each also logged).</summary>
    public int ErrorCount { get; private set; }

    internal UiSystem Ui { get; }

    internal RunTracker Runs { get; }

    internal List<Camera> Cameras { get; } = [];

    public void MakeCurrent()
    {
        if (borrowed is not null)
        {
            borrowed = this;
        }
        else
        {
            CurrentSlot.Value = this;
        }
    }

    /// <summary>
    /// Runs <paramref name="app"/> for a moment on this thread, inside whatever runs here now, until <see cref="GiveBack"/>;
    /// returns what to give back. Nothing is allocated, and nothing awaited in between may see it.
    /// </summary>
    internal static Application? Borrow(Application app)
    {
        var before = borrowed;
        borrowed = app;
        return before;
    }

    internal static void GiveBack(Application? before) => borrowed = before;

    /// <summary>The application running here, or null.</summary>
    internal static Application? CurrentOrNone => CurrentSlot.Value;

    /// <summary>
    /// Makes an earlier application (or none) the one running here again: a thread that went on holding one it is done
    /// with (a verifier's, between replays) would keep the whole game and its replay in memory.
    /// </summary>
    internal static void Resume(Application? earlier) => CurrentSlot.Value = earlier;

    /// <summary>Loads the first scene at once (the project's, unless another is named; a replay's own).</summary>
    public void Start(string? scene = null)
    {
        MakeCurrent();
        if (playback is { Replay: var replay })
        {
            var start = replay.Start;
            Clock.Restore(start.Clock);
            ErrorCount = start.ErrorCount;
            var touches = new List<(int, Vec2, bool)>();
            foreach (var t in start.Touches)
            {
                touches.Add((t.Id, ReplayUnits.Pixels(t.X, t.Y, ScreenWidth, ScreenHeight), t.OnButton));
            }

            Input.RestoreHeld(start.HeldKeys, touches);
            scene = replay.Header.Scene;
        }

        var name = scene ?? Project.FirstScene;
        if (string.IsNullOrEmpty(name))
        {
            throw new ContentException("No scene to start: name one, or set FirstScene in project.json.");
        }

        LoadSceneNow(name, replayStart: playback is not null);
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Asks for another scene; it replaces the current one at the end of this frame.</summary>
    public void RequestSceneLoad(string nameOrPath)
    {
        Resources.LoadScene(nameOrPath);
        requestedScene = nameOrPath;
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>The game asks to watch a replay (the last finished run when none is given); the host takes the request.</summary>
    public void RequestWatch(Replay? replay = null)
    {
        if (ShowsReplays)
        {
            watchRequested = true;
            watchReplay = replay;
        }
    }

    /// <summary>Once after the game asked to watch a replay: the replay to show; otherwise null.</summary>
    public Replay? TakeWatchRequest()
    {
        var asked = watchRequested ? watchReplay ?? LastRun : null;
        watchRequested = false;
        watchReplay = null;
        return asked;
    }

    /// <summary>
    /// Flies a ghost beside the current run. <paramref name="choose"/> picks its replay (or says why there is
    /// none, itself) and the ghost is made from it, both off the frame loop; the ghost joins the run at the
    /// first frame after it is ready, at the run's time since launch. It leaves with the run's scene.
    /// </summary>
    public void Race(Func<GhostChoice?> choose, ReplayGame game)
    {
        if (!RacesGhosts)
        {
            return;
        }

        Ghost = null;
        var log = Log;
        ghostComing = Task.Run(() =>
        {
            try
            {
                return choose() is { } choice ? Replays.Ghost.Fly(choice.Replay, game, choice.Who) : null;
            }
            catch (Exception e) when (e is ContentException or ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                log.Write($"ghost: no ghost in this run: {e.Message}");
                return null;
            }
        });
    }

    /// <summary>Flies a ghost made already beside whatever this application plays (a replay watched with its ghost); null ends it.</summary>
    public void Accompany(Ghost? ghost)
    {
        ghostComing = null;
        Ghost = ghost;
    }

    /// <summary>Why this game cannot play a replay (another version, other content); null when it can.</summary>
    public string? WhyNotPlayable(Replay replay) =>
        ReplayVerifier.Incompatibility(replay, Version, Resources.Index.Digest(), Runs.Fields);

    /// <summary>
    /// One frame, in order: time and input; user-interface events; the physics steps the accumulated time
    /// pays for; starts, frame hooks, routines and animation; drawing; removals and scene loads.
    /// </summary>
    public void RunFrame(float measuredDuration, Action<Application>? draw = null)
    {
        MakeCurrent();
        if (!Runs.BeginFrame(measuredDuration, out var duration))
        {
            return;
        }

        Clock.BeginFrame(duration);

        Input.Frame.Clear();
        inputSource?.Poll(Input.Frame);
        Runs.Capture(Input.Frame);
        if (Input.Frame.CloseRequested)
        {
            RequestQuit();
        }

        Ui.Layout();
        Ui.ProcessEvents(Input.Frame);
        Input.Apply(downOnButton, keyIsBound);

        var step = Clock.FixedStep;
        while (Clock.Accumulator + 1e-7 >= step)
        {
            Clock.Accumulator -= step;
            RunPhysicsStep(step);
        }

        Scene.RunPendingStarts();
        Scene.RunFrames();
        Scene.Routines.Update();
        Animation.Advance(this);

        FlyGhost();
        draw?.Invoke(this);

        Scene.EndOfFrame();
        Runs.EndOfFrame(requestedScene is not null);
        if (requestedScene is { } next)
        {
            requestedScene = null;

            // A replay ends with its run: whatever the last frame asked to load is not built.
            if (playback is not { Finished: true })
            {
                Scene.ClearForLoad();
                Ui.ForgetRemovedButtons();
                LoadSceneNow(next, replayStart: false);
            }
        }

        Settings.SaveIfDue();
        Audio.Update();
    }

    /// <summary>Ends the run still going, saves what must survive and lets go of the devices.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Runs.Shutdown();
        Settings.Save();
    }

    /// <summary>The seed of the stream for looks, from the seed of the game's numbers.</summary>
    internal static int VisualSeed(int seed) => unchecked((seed * 31) + 7);

    internal object? GetStatic(int slot) => slot < statics.Length ? statics[slot] : null;

    internal void SetStatic(int slot, object? value)
    {
        if (slot >= statics.Length)
        {
            Array.Resize(ref statics, Math.Max(slot + 1, statics.Length * 2));
        }

        statics[slot] = value;
    }

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportError(c, hook, e);
        }
    }

    internal void ReportError(Component c, string hook, Exception e)
    {
        ErrorCount++;
        var at = c.Object?.Name ?? "?";
        Log.Write($"error: {c.GetType().Name}.{hook} on '{at}': {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    // A ghost flies only while its run's scene lasts; one still being made is not wanted any more.
    private void FlyGhost()
    {
        if (waitsForGhosts)
        {
            ghostComing?.Wait();
        }

        if (ghostComing is { IsCompleted: true } made)
        {
            ghostComing = null;
            Ghost = made.IsCompletedSuccessfully ? made.Result : null;
            if (made.Exception?.InnerException is { } e)
            {
                Log.Write($"ghost: no ghost in this run: {e.GetType().Name}: {e.Message}");
            }
        }

        if (Ghost is not { } ghost)
        {
            return;
        }

        try
        {
            ghost.AdvanceTo(RunTime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A ghost is only ever a picture: whatever stops it, the run goes on without it.
            Ghost = null;
            Log.Write($"ghost: the ghost stopped flying: {e.GetType().Name}: {e.Message}");
        }
    }

    // A replay's run begins once, with its first scene; a live run begins with every scene marked as one.
    private void LoadSceneNow(string nameOrPath, bool replayStart)
    {
        Ghost = null;
        ghostComing = null;
        var description = Resources.LoadScene(nameOrPath);
        if (replayStart || (description.IsRun && playback is null))
        {
            Runs.Begin(nameOrPath);
        }

        Scene.LoadScene(description);
        SceneLoads++;
        Clock.StartDrawingAfresh();
        Log.Write($"scene: {Scene.Name}");
    }

    /// <summary>One physics step outside the frame loop, for measuring the step alone.</summary>
    internal void StepOnce() => RunPhysicsStep(Clock.FixedStep);

    private void RunPhysicsStep(float step)
    {
        Clock.InStep = true;
        try
        {
            Scene.KeepStepStart(Clock.StepMark);
            Scene.RunPendingStarts();
            Scene.RunSteps();
            Physics.Step(step);
            DispatchContacts();
        }
        finally
        {
            Clock.InStep = false;
        }

        Clock.CountStep();
    }

    private void DispatchContacts()
    {
        for (int i = 0, n = Physics.BeginCount; i < n; i++)
        {
            var (fa, fb) = Physics.Begin(i);
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb || !ca.Exists || !cb.Exists)
            {
                continue;
            }

            var trigger = ca.IsTrigger || cb.IsTrigger;
            Deliver(ca, cb, trigger);
            Deliver(cb, ca, trigger);
        }
    }

    private void Deliver(Collider own, Collider other, bool trigger)
    {
        // An object destroyed earlier in this frame, even by the other side's handler, is out of play.
        if (own.Object.IsDestroying || other.Object.IsDestroying)
        {
            return;
        }

        var contact = new Contact(other.Object, own, other, trigger);
        Scene.DispatchContact(own.Object, contact);
        if (own.AttachedBody is { } body && body.Object != own.Object)
        {
            Scene.DispatchContact(body.Object, contact);
        }
    }
}

/// <summary>Scene loading as game code asks for it.</summary>
public static class Scenes
{
    /// <summary>Replaces the current scene at the end of this frame; "game" and "scenes/game" name the same one.</summary>
    public static void Load(string nameOrPath) => Application.Current.RequestSceneLoad(nameOrPath);

    public static void KeepAcrossLoads(SceneObject target) => Scene.KeepAcrossLoads(target);

    public static string CurrentName => Application.Current.Scene.Name;
}
