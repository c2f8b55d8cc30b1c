namespace Apogee.Engine.Replays;

/// <summary>Runs as game code sees them: it says where a run ends, and may offer to watch it again.</summary>
public static class Runs
{
    /// <summary>The run is over (its result is final): its recording ends with the next frame, which shows the end.</summary>
    public static void End() => Application.Current.Runs.RequestEnd();

    /// <summary>True while a replay plays: nothing may be stored, posted or recorded.</summary>
    public static bool IsReplay => Application.Current.IsReplay;

    /// <summary>Finished runs can be watched here (they are recorded and the host shows replays).</summary>
    public static bool CanWatch => Application.Current.ShowsReplays;

    /// <summary>Asks the host to show the replay of the run that just ended.</summary>
    public static void WatchLast() => Application.Current.RequestWatch();

    /// <summary>Asks the host to show a replay (one from the replays folder, or a downloaded one).</summary>
    public static void Watch(Replay replay) => Application.Current.RequestWatch(replay);

    /// <summary>Why this game cannot play the replay (another version, other content); null when it can.</summary>
    public static string? WhyNotPlayable(Replay replay) => Application.Current.WhyNotPlayable(replay);
}
