namespace Apogee.Engine.Replays;

/// <summary>
/// One recorded run: where it started from (<see cref="ReplayHeader"/>, <see cref="RunStart"/>), what
/// the simulation read on every frame (<see cref="ReplayFrames"/>) and how it came out
/// (<see cref="RunResult"/>). Immutable once made, so a writer thread and a viewer can share it.
/// </summary>
public sealed class Replay
{
    public required ReplayHeader Header { get; init; }

    public required RunStart Start { get; init; }

    public required ReplayFrames Frames { get; init; }

    public required RunResult Result { get; init; }

    /// <summary>
    /// The run whose ghost raced this one, if one did: kept beside it, never in its file, since the run never read it
    /// (the replays folder keeps it in a file of its own).
    /// </summary>
    public Replay? RacedBy { get; init; }

    /// <summary>Seconds of play: the recorded frame durations added up.</summary>
    public double Seconds => Frames.SecondsBefore(Frames.Count);
}

/// <summary>What a run was recorded with and for.</summary>
public sealed record ReplayHeader
{
    /// <summary>The version of the game that recorded the run.</summary>
    public required string GameVersion { get; init; }

    /// <summary>SHA-256 of the content in use, in hexadecimal (see <see cref="ContentIndex.Digest"/>).</summary>
    public required string ContentDigest { get; init; }

    /// <summary>Operating system and processor ("linux-x64"): math library results may differ between platforms.</summary>
    public required string Platform { get; init; }

    /// <summary>The runtime that recorded it (".NET 10.0.1"), for information.</summary>
    public required string Runtime { get; init; }

    /// <summary>The rocket model (or whatever the game names a run by).</summary>
    public required string Model { get; init; }

    /// <summary>The scene the run was played in, as it was loaded ("game").</summary>
    public required string Scene { get; init; }

    /// <summary>The seed of the game's random numbers for this run.</summary>
    public required int RunSeed { get; init; }

    /// <summary>When the run began (wall clock, for listing; the simulation never reads it).</summary>
    public required DateTimeOffset RecordedAt { get; init; }

    /// <summary>The bot that flew the run ("autopilot" for the game's own); empty when a person did.</summary>
    public string Pilot { get; init; } = "";
}

/// <summary>What the run inherited from the frames before it.</summary>
public sealed record RunStart
{
    public required ClockState Clock { get; init; }

    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    /// <summary>Errors the application had met before the run (the summary counts them).</summary>
    public required int ErrorCount { get; init; }

    /// <summary>Keys held down as the run began.</summary>
    public required IReadOnlyList<Key> HeldKeys { get; init; }

    /// <summary>Touches on the screen as the run began.</summary>
    public required IReadOnlyList<ReplayTouch> Touches { get; init; }

    /// <summary>The stored settings as the run began (best score, progress, chosen model), by key.</summary>
    public required IReadOnlyDictionary<string, int> Settings { get; init; }
}

/// <summary>A touch held on the screen, as fractions of the screen (see <see cref="ReplayUnits"/>), and whether it began on a button.</summary>
public readonly record struct ReplayTouch(int Id, ushort X, ushort Y, bool OnButton);

/// <summary>Why a recording ended.</summary>
public enum RunEnd : byte
{
    /// <summary>The game declared the run over (the game-over panel).</summary>
    GameOver = 1,

    /// <summary>Another scene replaced the run's (a restart, a quit to the title).</summary>
    SceneChange = 2,

    /// <summary>The program ended during the run.</summary>
    Quit = 3,
}

/// <summary>How the run came out, and the checkpoints a re-simulation is held to.</summary>
public sealed record RunResult
{
    public const int DefaultCheckpointInterval = 30;

    public required int Frames { get; init; }

    public required RunEnd End { get; init; }

    public required int Score { get; init; }

    /// <summary>The game's summary at the end of the run's last frame, in the game's order.</summary>
    public required IReadOnlyList<RunFact> Summary { get; init; }

    /// <summary>A checkpoint is taken at the end of every this many frames of the run.</summary>
    public required int CheckpointInterval { get; init; }

    public required IReadOnlyList<string> CheckpointFields { get; init; }

    /// <summary>Checkpoint values, one row of <see cref="CheckpointFields"/> per checkpoint.</summary>
    public required long[] Checkpoints { get; init; }

    public int CheckpointCount => CheckpointFields.Count == 0 ? 0 : Checkpoints.Length / CheckpointFields.Count;

    public long Checkpoint(int index, int field) => Checkpoints[(index * CheckpointFields.Count) + field];
}

/// <summary>One fact of a summary: a whole number, a yes/no or a text.</summary>
public readonly record struct RunFact(string Name, object Value)
{
    /// <summary>The fact from a summary value, in the kinds a replay stores (a whole number, a yes/no, a text).</summary>
    public static RunFact From(string name, object? value) => new(name, value switch
    {
        bool b => b,
        int i => (long)i,
        long l => l,
        short or byte or sbyte or ushort or uint => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
        null => "",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    });

    public override string ToString() => Value switch
    {
        bool b => b ? "true" : "false",
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => $"\"{Value}\"",
    };
}
