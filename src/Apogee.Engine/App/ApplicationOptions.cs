namespace Apogee.Engine;

/// <summary>What a host gives the application: where content and data are, and its devices.</summary>
public sealed class ApplicationOptions
{
    /// <summary>Content folders, searched in order: put an extra folder (tests, mods) before the game's.</summary>
    public required IReadOnlyList<string> ContentRoots { get; init; }

    /// <summary>Where the settings, the device identifier and the log live.</summary>
    public required string DataDirectory { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public IAudioDevice Audio { get; init; } = new RecordingAudioDevice();

    public IInputSource? Input { get; init; }

    public string Version { get; init; } = "0.0.0";

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public IReadOnlyList<Action<string>> LogSinks { get; init; } = [];
}
