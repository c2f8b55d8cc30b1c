namespace Apogee.Desktop.Cli;

/// <summary>What the command line asked for, checked and with its defaults filled in.</summary>
internal sealed record LaunchOptions
{
    /// <summary>The scene to open; null opens the project's first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>The rocket type id to store before the first scene loads, if one was named.</summary>
    public int? Rocket { get; init; }

    /// <summary>The graphics quality to store before the first scene loads (0 automatic, 1 full, 2 and 3 the sky at a half and a quarter).</summary>
    public int? Quality { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public required string DataDirectory { get; init; }

    /// <summary>An extra content folder, searched before the game's own.</summary>
    public string? Content { get; init; }

    public bool Summary { get; init; }

    /// <summary>A bot plays the game.</summary>
    public bool Autopilot { get; init; }

    public string? StatsUrl { get; init; }

    public string? StatsKey { get; init; }

    public string? StatsTrust { get; init; }

    /// <summary>A replay to play: a file, "latest" or "best" (from the data folder's replays).</summary>
    public string? Replay { get; init; }

    /// <summary>A replay file to re-simulate and check against what it recorded.</summary>
    public string? Verify { get; init; }

    /// <summary>The daily climb to fly: its date as given ("" for today); null for an ordinary run.</summary>
    public string? Daily { get; init; }

    /// <summary>The day of the daily climb, once <see cref="Daily"/> has been read.</summary>
    public DateOnly? DailyDay { get; init; }

    /// <summary>A ghost to race: a replay file, "best" or "latest".</summary>
    public string? Ghost { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Content folders in search order.</summary>
    public IReadOnlyList<string> ContentRoots(string gameContent) =>
        Content is null ? [gameContent] : [Content, gameContent];
}
