using Apogee.Engine.Replays;

namespace Apogee.Engine.Hosting;

/// <summary>What a headless run needs: content, where its data goes, a seed and a fixed frame duration.</summary>
public sealed class HeadlessOptions
{
    public required IReadOnlyList<string> ContentRoots { get; init; }

    /// <summary>The data folder; a fresh temporary folder (removed on dispose) when not given.</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Seconds each frame lasts.</summary>
    public float FrameDuration { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public string Version { get; init; } = "0.0.0";

    /// <summary>Also write log lines to the standard error stream.</summary>
    public bool EchoLog { get; init; }

    /// <summary>Input from elsewhere (a bot) in place of the scripted input.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The name of the bot that <see cref="InputSource"/> is, which marks the recorded runs as its own.</summary>
    public string? Pilot { get; init; }

    /// <summary>
    /// Keep every sound played for tests to look at. Long runs (benchmarks, soak runs) turn it off, so
    /// that the record does not grow with every sound; what plays now is still known.
    /// </summary>
    public bool KeepPlayedSounds { get; init; } = true;

    /// <summary>More places for log lines (a log file).</summary>
    public IReadOnlyList<Action<string>> LogSinks { get; init; } = [];

    /// <summary>Record every run as a replay (see <see cref="ApplicationOptions.RecordRuns"/>).</summary>
    public bool RecordRuns { get; init; }

    /// <summary>Called with each recorded run.</summary>
    public Action<Replay>? RunRecorded { get; init; }

    /// <summary>What the game tells about its runs.</summary>
    public IRunProbe? RunProbe { get; init; }

    /// <summary>Take the game's requests to watch a finished run (see <see cref="Application.TakeWatchRequest"/>).</summary>
    public bool ShowsReplays { get; init; }

    /// <summary>Runs may be raced by ghosts (see <see cref="ApplicationOptions.RacesGhosts"/>).</summary>
    public bool RacesGhosts { get; init; }
}

/// <summary>
/// Runs the real game with no window, no GPU and no sound card: a fixed frame duration, scripted input,
/// a recording audio device and a recording log. Tests and benchmarks run the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedDataDirectory;

    public HeadlessHost(HeadlessOptions options)
    {
        FrameDuration = options.FrameDuration;
        Audio = new RecordingAudioDevice(options.KeepPlayedSounds);
        var data = options.DataDirectory;
        if (data is null)
        {
            data = Path.Combine(Path.GetTempPath(), "apogee-headless-" + Guid.NewGuid().ToString("N"));
            ownedDataDirectory = data;
        }

        var sinks = new List<Action<string>>(options.LogSinks) { Log.Add };
        if (options.EchoLog)
        {
            sinks.Add(static line => Console.Error.WriteLine(line));
        }

        App = new Application(new ApplicationOptions
        {
            ContentRoots = options.ContentRoots,
            DataDirectory = data,
            Seed = options.Seed,
            Audio = Audio,
            Input = options.InputSource ?? Input,
            Pilot = options.Pilot,
            Version = options.Version,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            LogSinks = sinks,
            RecordRuns = options.RecordRuns,
            RunRecorded = options.RunRecorded,
            RunProbe = options.RunProbe,
            ShowsReplays = options.ShowsReplays,
            RacesGhosts = options.RacesGhosts,
            WaitsForGhosts = true,
        });
        Input.Bind(() => App.Clock.FrameCount);
    }

    public Application App { get; }

    public RecordingAudioDevice Audio { get; }

    public RecordingLog Log { get; } = new();

    public ScriptedInput Input { get; } = new();

    public float FrameDuration { get; set; }

    /// <summary>Called after each frame's logic, where a window would draw.</summary>
    public Action<Application>? Draw { get; set; }

    public int Frame => App.Clock.FrameCount;

    public void Start(string? scene = null) => App.Start(scene);

    public void RunFrames(int frames)
    {
        App.MakeCurrent();
        for (var i = 0; i < frames && !App.QuitRequested; i++)
        {
            App.RunFrame(FrameDuration, Draw);
        }
    }

    /// <summary>Runs frames until a condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        App.MakeCurrent();
        for (var i = 0; i < maxFrames && !App.QuitRequested; i++)
        {
            if (condition())
            {
                return true;
            }

            App.RunFrame(FrameDuration, Draw);
        }

        return condition();
    }

    /// <summary>Runs frames covering a span of (unscaled) seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameDuration));

    /// <summary>The centre of a user-interface object on the screen, in pixels from the top left.</summary>
    public Vec2 ScreenCentreOf(SceneObject uiObject)
    {
        var rect = UiSystem.ScreenRect(uiObject) ?? throw new ArgumentException($"'{uiObject.Name}' is not on a canvas or has no rectangle.", nameof(uiObject));
        return (rect.Min + rect.Max) / 2f;
    }

    /// <summary>Presses a user-interface object with a touch held for a number of frames.</summary>
    public void Press(SceneObject uiObject, int frames = 3, int pointer = 1) =>
        Input.Touch(ScreenCentreOf(uiObject), frames, pointer);

    public void Dispose()
    {
        App.Shutdown();
        if (ownedDataDirectory is not null && Directory.Exists(ownedDataDirectory))
        {
            try
            {
                Directory.Delete(ownedDataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
