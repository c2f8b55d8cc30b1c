using Apogee.Engine.Replays;

namespace Apogee.Engine;

/// <summary>What a host gives the application: where content and data are, and its devices.</summary>
public sealed class ApplicationOptions
{
    /// <summary>Content folders, searched in order: put an extra folder (tests, mods) before the game's.</summary>
    public required IReadOnlyList<string> ContentRoots { get; init; }

    /// <summary>Where the settings, the device identifier and the log live; null for a replay, which stores nothing.</summary>
    public required string? DataDirectory { get; init; }

    /// <summary>The seed of the first run's random numbers; later runs take theirs from it.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Record every run (the scenes marked as runs) as a replay.</summary>
    public bool RecordRuns { get; init; }

    /// <summary>Called with each run recorded to its end (on the frame loop: hand the writing elsewhere).</summary>
    public Action<Replay>? RunRecorded { get; init; }

    /// <summary>A replay to play instead of a host's input, durations and screen: settings stay in memory, nothing is stored.</summary>
    public Replay? Replay { get; init; }

    /// <summary>A bot asked beside the <see cref="Replay"/> what it would have done at every frame; it never plays.</summary>
    public IInputSource? ReplayBot { get; init; }

    /// <summary>What the game tells about its runs: model, score, summary, checkpoint values.</summary>
    public IRunProbe? RunProbe { get; init; }

    /// <summary>The host can show the replay of a finished run when the game asks.</summary>
    public bool ShowsReplays { get; init; }

    /// <summary>
    /// Runs may be raced by ghosts (<see cref="Application.Race"/>): the host draws them, or was asked for one.
    /// A replay never races one.
    /// </summary>
    public bool RacesGhosts { get; init; }

    /// <summary>
    /// A ghost asked for joins the run at the next frame, waited for; otherwise it joins once made, off the frame loop.
    /// A host with no picture to keep moving (the headless one) waits, so that its runs go alike every time.
    /// </summary>
    public bool WaitsForGhosts { get; init; }

    public IAudioDevice Audio { get; init; } = new RecordingAudioDevice();

    public IInputSource? Input { get; init; }

    /// <summary>The bot at the controls, if one flies (its name marks the recorded runs); null while a person plays.</summary>
    public string? Pilot { get; init; }

    public string Version { get; init; } = "0.0.0";

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public IReadOnlyList<Action<string>> LogSinks { get; init; } = [];
}
