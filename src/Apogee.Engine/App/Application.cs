namespace Apogee.Engine;

/// <summary>
/// One running game: its content, scene, physics, time, input, sound, settings and log, and the frame
/// loop that drives them. Hosts create one and call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Application
{
    private static readonly AsyncLocal<Application?> CurrentSlot = new();
    private readonly IInputSource? inputSource;
    private readonly Func<int, bool> downOnButton;
    private readonly Func<Key, bool> keyIsBound;
    private object?[] statics = new object?[16];
    private string? requestedScene;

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

        inputSource = options.Input;
        Version = options.Version;
        DataDirectory = options.DataDirectory;
        Directory.CreateDirectory(DataDirectory);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Random = new RandomSource(options.Seed);
        VisualRandom = new RandomSource(unchecked(options.Seed * 31 + 7));
        Resources = new ResourceCache(new ContentIndex(options.ContentRoots), Audio);
        Project = ProjectSettings.Load(Resources.Index, Resources);
        Clock = new Clock(Project.FixedStep, Project.MaximumFrameDuration);
        Physics = new PhysicsWorld(Project.Gravity);
        Scene = new Scene(this);
        Ui = new UiSystem(this);
        Settings = new SettingsStore(Path.Combine(DataDirectory, "settings.json"), Log);
        DeviceId = DeviceIdentity.LoadOrCreate(DataDirectory);
        downOnButton = Ui.DownOnButton;
        keyIsBound = Ui.KeyIsBound;
    }

    /// <summary>The application whose frame is running on this flow of control.</summary>
    public static Application Current =>
        CurrentSlot.Value ?? throw new InvalidOperationException("No game is running here: create an Application or a host first.");

    public Clock Clock { get; }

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

    public string DataDirectory { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Errors raised by component hooks and routines so far (each also logged).</summary>
    public int ErrorCount { get; private set; }

    internal UiSystem Ui { get; }

    internal List<Camera> Cameras { get; } = [];

    public void MakeCurrent() => CurrentSlot.Value = this;

    /// <summary>Loads the first scene at once (the project's, unless another is named).</summary>
    public void Start(string? scene = null)
    {
        MakeCurrent();
        var name = scene ?? Project.FirstScene;
        if (string.IsNullOrEmpty(name))
        {
            throw new ContentException("No scene to start: name one, or set FirstScene in project.json.");
        }

        Scene.LoadScene(Resources.LoadScene(name));
        Log.Write($"scene: {Scene.Name}");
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

    /// <summary>
    /// One frame, in order: time and input; user-interface events; the physics steps the accumulated time
    /// pays for; starts, frame hooks, routines and animation; drawing; removals and scene loads.
    /// </summary>
    public void RunFrame(float measuredDuration, Action<Application>? draw = null)
    {
        MakeCurrent();
        Clock.BeginFrame(measuredDuration);

        Input.Frame.Clear();
        inputSource?.Poll(Input.Frame);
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

        draw?.Invoke(this);

        Scene.EndOfFrame();
        if (requestedScene is { } next)
        {
            requestedScene = null;
            Scene.ClearForLoad();
            Scene.LoadScene(Resources.LoadScene(next));
            Log.Write($"scene: {Scene.Name}");
        }

        Settings.SaveIfDue();
        Audio.Update();
    }

    /// <summary>Saves what must survive and lets go of the devices.</summary>
    public void Shutdown() => Settings.Save();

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

    /// <summary>One physics step outside the frame loop, for measuring the step alone.</summary>
    internal void StepOnce() => RunPhysicsStep(Clock.FixedStep);

    private void RunPhysicsStep(float step)
    {
        Clock.InStep = true;
        try
        {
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

            var trigger = fa.IsSensor || fb.IsSensor;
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
