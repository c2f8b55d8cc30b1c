using System.Runtime.InteropServices;

namespace Apogee.Engine.Replays;

/// <summary>
/// The runs of one application: it begins a run where a scene marked as a run loads (a fresh seed, a
/// fresh physics world, the starting state taken down), counts its frames, takes checkpoints, and
/// ends it when the game says so, the scene is replaced or the program stops. While recording, each
/// frame's duration and input are put into replay units and kept; while playing a replay, each
/// frame comes from it and the checkpoints are held against it.
/// </summary>
internal sealed class RunTracker
{
    /// <summary>Frames a replay may hold: over four hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    private static readonly string[] EngineFields = ["steps", "random", "bodies", "objects"];

    /// <summary>The engine's checkpoint values, which come before the game's.</summary>
    public static IReadOnlyList<string> EngineFieldNames => EngineFields;
    private readonly Application app;
    private readonly IRunProbe? probe;
    private readonly ReplayRecorder? recorder;
    private readonly ReplayPlayback? playback;
    private readonly Action<Replay>? recorded;
    private readonly Random runSeeds;
    private readonly long[] sample;
    private readonly int firstSeed;
    private readonly string pilot;
    private bool firstSeedTaken;
    private int frame;
    private int frameMicros;
    private int endsAfter;
    private bool toldKeptBodies;
    private bool toldFull;

    public RunTracker(Application app, IRunProbe? probe, bool record, ReplayPlayback? playback, Action<Replay>? recorded, int seed, string pilot)
    {
        this.pilot = pilot;
        this.app = app;
        this.probe = probe;
        this.playback = playback;
        this.recorded = recorded;
        recorder = record && playback is null ? new ReplayRecorder(MaxFrames) : null;
        firstSeed = seed;
        runSeeds = new Random(seed);
        Fields = [.. EngineFields, .. probe?.CheckpointFields ?? []];
        sample = new long[Fields.Count];
    }

    /// <summary>Names of the checkpoint values: the engine's, then the game's.</summary>
    public IReadOnlyList<string> Fields { get; }

    public bool Recording => recorder is not null;

    /// <summary>True from the first frame of a run to its last.</summary>
    public bool Active { get; private set; }

    /// <summary>The last run recorded to its end.</summary>
    public Replay? LastRun { get; private set; }

    /// <summary>The scaled time the last run began at (before its first frame).</summary>
    public double StartedAt { get; private set; }

    /// <summary>What the game says its runs follow (see <see cref="IRunProbe.Subject"/>).</summary>
    public SceneObject? Subject => probe?.Subject(app);

    /// <summary>The duration this frame runs with: the replay's, or the host's in replay units; false when a replay has no frame left.</summary>
    public bool BeginFrame(float measured, out float duration)
    {
        if (playback is not null)
        {
            return playback.BeginFrame(app, out duration);
        }

        if (recorder is null)
        {
            duration = measured;
            return true;
        }

        // The clock caps a long frame anyway; the bounds taken here keep a stall from lasting in the replay, and
        // keep every recorded frame one the service's judge takes for a display's.
        frameMicros = FrameTiming.Recorded(measured, app.Clock.MaximumFrameDuration);
        duration = ReplayUnits.Seconds(frameMicros);
        return true;
    }

    /// <summary>Puts the frame's input into replay units (as a replay will give it back) and keeps it.</summary>
    public void Capture(InputFrame input)
    {
        if (recorder is null)
        {
            return;
        }

        int w = app.ScreenWidth, h = app.ScreenHeight;
        input.AnalogHorizontal = ReplayUnits.Axis(ReplayUnits.AxisUnits(input.AnalogHorizontal));
        var pointers = CollectionsMarshal.AsSpan(input.PointerEvents);
        for (var i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i].Position;
            pointers[i] = pointers[i] with { Position = ReplayUnits.Pixels(ReplayUnits.Fraction(p.X, w), ReplayUnits.Fraction(p.Y, h), w, h) };
        }

        if (Active)
        {
            recorder.Add(frameMicros, input, w, h);
            if (recorder.Full && !toldFull)
            {
                toldFull = true;
                app.Log.Write($"replay: this run is longer than a replay holds ({MaxFrames} frames); it will not be kept");
            }
        }
    }

    /// <summary>
    /// The game says the run is over: the recording ends with the next frame, the first one in which
    /// what the game put up for the end (its panel) has started and shows what it says.
    /// </summary>
    public void RequestEnd()
    {
        if (Active && endsAfter == 0)
        {
            endsAfter = frame + 2;
            Ends++;
        }
    }

    /// <summary>Runs the game has said are over.</summary>
    public int Ends { get; private set; }

    /// <summary>A scene marked as a run is about to be built: the run begins with its first frame.</summary>
    public void Begin(string scene)
    {
        var seed = playback?.Replay.Header.RunSeed ?? probe?.RunSeed(app) ?? NextSeed();
        app.Random.Reseed(seed);
        app.VisualRandom.Reseed(Application.VisualSeed(seed));
        if (!app.Physics.TryStartAfresh() && !toldKeptBodies)
        {
            toldKeptBodies = true;
            app.Log.Write("replay: objects kept across scenes have physics bodies, so a run may not repeat exactly from its replay");
        }

        Active = true;
        StartedAt = app.Clock.ScaledTime;
        frame = 0;
        endsAfter = 0;
        if (recorder is null)
        {
            return;
        }

        toldFull = false;
        int w = app.ScreenWidth, h = app.ScreenHeight;
        var touches = new List<ReplayTouch>();
        var held = app.Input.Pointers;
        for (var i = 0; i < held.Count; i++)
        {
            var (id, p, onButton) = held[i];
            var touch = new ReplayTouch(id, ReplayUnits.Fraction(p.X, w), ReplayUnits.Fraction(p.Y, h), onButton);
            held[i] = (id, ReplayUnits.Pixels(touch.X, touch.Y, w, h), onButton);
            touches.Add(touch);
        }

        recorder.Begin(
            new ReplayHeader
            {
                GameVersion = app.Version,
                ContentDigest = app.Resources.Index.Digest(),
                Platform = ReplayPlatform.Current,
                Runtime = ReplayPlatform.Runtime,
                Model = probe?.Model(app) ?? "",
                Scene = scene,
                RunSeed = seed,
                RecordedAt = DateTimeOffset.UtcNow,
                Pilot = pilot,
            },
            new RunStart
            {
                Clock = app.Clock.Capture(),
                ScreenWidth = w,
                ScreenHeight = h,
                ErrorCount = app.ErrorCount,
                HeldKeys = app.Input.HeldKeys(),
                Touches = touches,
                Settings = app.Settings.Snapshot(),
            });
    }

    /// <summary>At the end of a frame, before any scene load: counts the frame, takes a checkpoint when due, ends the run when it is over.</summary>
    public void EndOfFrame(bool sceneChanging)
    {
        if (!Active)
        {
            return;
        }

        frame++;
        var interval = playback?.Replay.Result.CheckpointInterval ?? RunResult.DefaultCheckpointInterval;
        if (frame % interval == 0)
        {
            Sample();
            recorder?.AddCheckpoint(sample);
            playback?.Check(frame, Fields, sample);
        }

        if (playback is not null)
        {
            if (playback.FramesPlayed >= playback.Replay.Frames.Count)
            {
                Active = false;
                playback.Complete(probe?.Score(app) ?? 0, Summary(), endsAfter);
            }

            return;
        }

        var over = endsAfter > 0 && frame >= endsAfter;
        if (over || sceneChanging || app.QuitRequested)
        {
            Finish(over ? RunEnd.GameOver : sceneChanging ? RunEnd.SceneChange : RunEnd.Quit);
        }
    }

    /// <summary>The program stops: a run still going is recorded as it is.</summary>
    public void Shutdown()
    {
        if (Active && playback is null)
        {
            Finish(RunEnd.Quit);
        }
    }

    private void Finish(RunEnd end)
    {
        Active = false;
        if (recorder is null)
        {
            return;
        }

        if (recorder.Full || recorder.Frames == 0)
        {
            return;
        }

        var replay = recorder.Finish(end, probe?.Score(app) ?? 0, Summary(), Fields, app.Ghost?.Replay);
        LastRun = replay;
        recorded?.Invoke(replay);
    }

    private List<RunFact> Summary()
    {
        var facts = new List<RunFact>();
        if (probe is not null)
        {
            foreach (var (name, value) in probe.Summary(app))
            {
                facts.Add(RunFact.From(name, value));
            }
        }

        return facts;
    }

    private void Sample()
    {
        sample[0] = app.Clock.StepCount;
        sample[1] = app.Random.Draws;
        sample[2] = app.Physics.Digest();
        sample[3] = ObjectDigest();
        probe?.Sample(app, sample.AsSpan(EngineFields.Length));
    }

    private uint ObjectDigest()
    {
        var objects = app.Scene.Objects;
        var hash = Fnv.Add(Fnv.Start, objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            hash = Fnv.Add(hash, objects[i].ActiveInHierarchy ? 1 : 0);
        }

        return Fnv.Fold(hash);
    }

    private int NextSeed()
    {
        if (!firstSeedTaken)
        {
            firstSeedTaken = true;
            return firstSeed;
        }

        return runSeeds.Next();
    }
}
