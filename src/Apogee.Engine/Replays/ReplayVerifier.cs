using System.Diagnostics;

namespace Apogee.Engine.Replays;

/// <summary>The game a replay is re-simulated with: its content, its version and what it tells about runs.</summary>
public sealed class ReplayGame
{
    /// <summary>Content folders, searched in order, as the game was run with.</summary>
    public required IReadOnlyList<string> ContentRoots { get; init; }

    public required string Version { get; init; }

    /// <summary>A new probe for each simulation (a probe belongs to one application).</summary>
    public required Func<IRunProbe> CreateProbe { get; init; }

    /// <summary>
    /// The game's own bot, if it has one: a verification asks a new one at every frame what it would have done, so
    /// that a run flown by it is known for one even when its replay does not say so.
    /// </summary>
    public Func<IInputSource>? CreateBot { get; init; }

    /// <summary>The digest of <see cref="ContentRoots"/> (see <see cref="ContentIndex.Digest"/>).</summary>
    public string ContentDigest => digest ??= new ContentIndex(ContentRoots).Digest();

    /// <summary>The values every checkpoint of this game's runs holds: the engine's, then the game's own.</summary>
    public IReadOnlyList<string> CheckpointFields => [.. RunTracker.EngineFieldNames, .. CreateProbe().CheckpointFields];

    /// <summary>The content's project settings: the clock's step and cap that every run was flown with.</summary>
    public ProjectSettings Project => project ??= LoadProject();

    /// <summary>The longest frame the game's clock records, in microseconds.</summary>
    public int LongestFrameMicros => FrameTiming.LongestFrameMicros(Project.MaximumFrameDuration);

    private string? digest;
    private ProjectSettings? project;

    private ProjectSettings LoadProject()
    {
        var index = new ContentIndex(ContentRoots);
        return ProjectSettings.Load(index, new ResourceCache(index, new RecordingAudioDevice(keepPlayed: false)));
    }
}

/// <summary>Bounds on one re-simulation, so that no replay can keep a worker for long.</summary>
public sealed class ReplayLimits
{
    /// <summary>Recorded frames at most (a longer replay is refused before it starts).</summary>
    public int MaxFrames { get; init; } = RunTracker.MaxFrames;

    /// <summary>Wall time at most; a re-simulation that takes longer is abandoned.</summary>
    public TimeSpan MaxWallTime { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Processor time at most, as <see cref="ProcessorTime"/> counts it: unlike wall time, it does not run while the
    /// thread waits for a core, so a busy machine slows a re-simulation down without making it run out.
    /// </summary>
    public TimeSpan? MaxProcessorTime { get; init; }

    /// <summary>The processor time the calling thread has used so far (the operating system's count of it).</summary>
    public Func<TimeSpan>? ProcessorTime { get; init; }

    /// <summary>
    /// Ends the re-simulation at the first checkpoint that differs instead of playing the rest (a service need not
    /// spend a forged replay's whole length on it); the verdict then has no re-simulated score or summary.
    /// </summary>
    public bool StopAtFirstDifference { get; init; }
}

public enum ReplayOutcome
{
    /// <summary>The re-simulation reached every checkpoint, the score and the summary as recorded.</summary>
    Match,

    /// <summary>It differs, and the replay was recorded on this platform.</summary>
    Mismatch,

    /// <summary>It differs, but the replay comes from another platform, whose math library may round otherwise.</summary>
    Unverifiable,

    /// <summary>Another game version, other content or other checkpoint values than this game's.</summary>
    Unsupported,

    /// <summary>Not a replay this game can read: truncated, corrupt, oversized or malformed.</summary>
    Invalid,

    /// <summary>Longer than the limits allow (frames, wall or processor time), or cancelled.</summary>
    OverLimit,

    /// <summary>Frame durations no display and the game's clock give (see <see cref="FrameTiming"/>).</summary>
    Implausible,

    /// <summary>The run did not end in its game over (a restart, a quit, the program stopped).</summary>
    Unfinished,

    /// <summary>A starting state the game cannot reach: a model not unlocked, a setting out of its range.</summary>
    Unreachable,
}

/// <summary>
/// How the inputs of a run compare with what the game's bot would have given at each frame of its re-simulation:
/// of the frames where either gave any input, how many were alike.
/// </summary>
public readonly record struct BotComparison(int Frames, int Alike)
{
    /// <summary>The share of those frames that were alike (0 when there were none).</summary>
    public double Share => Frames == 0 ? 0 : (double)Alike / Frames;
}

/// <summary>What a re-simulation came to.</summary>
public sealed record ReplayVerdict(
    ReplayOutcome Outcome,
    string Message,
    string Model,
    int RecordedScore,
    int Score,
    ReplayDifference? Difference,
    IReadOnlyList<RunFact> Summary,
    int FramesSimulated,
    TimeSpan Elapsed)
{
    /// <summary>The run's inputs beside the game's bot's, when the game has one.</summary>
    public BotComparison? Bot { get; init; }

    /// <summary>Only a match proves the score.</summary>
    public bool Verified => Outcome == ReplayOutcome.Match;
}

/// <summary>
/// Re-simulates replays headless through the same <see cref="Application"/> frame loop as every host,
/// and compares the result with what the replay recorded. Thread-safe: each call has an application
/// of its own, so a pool of workers may verify replays side by side.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Why this game cannot re-simulate a replay (another version, other content); null when it can.</summary>
    public static string? Incompatibility(Replay replay, ReplayGame game) => Incompatibility(replay.Header, replay.Result, game);

    /// <summary>The same, from what a replay's header says (its <see cref="ReplayOutline"/> is enough).</summary>
    public static string? Incompatibility(ReplayHeader header, RunResult result, ReplayGame game) =>
        Incompatibility(header, result, game.Version, game.ContentDigest, game.CheckpointFields);

    /// <summary>The same for a game given by its version, content digest and checkpoint fields (the engine's, then its own).</summary>
    public static string? Incompatibility(Replay replay, string version, string contentDigest, IReadOnlyList<string> checkpointFields) =>
        Incompatibility(replay.Header, replay.Result, version, contentDigest, checkpointFields);

    private static string? Incompatibility(ReplayHeader header, RunResult result, string version, string contentDigest, IReadOnlyList<string> checkpointFields)
    {
        if (header.GameVersion != version)
        {
            return $"it was recorded with Apogee {header.GameVersion}, and this is Apogee {version}";
        }

        if (!string.Equals(header.ContentDigest, contentDigest, StringComparison.OrdinalIgnoreCase))
        {
            return $"it was recorded with other game content (digest {Short(header.ContentDigest)}, this game's is {Short(contentDigest)})";
        }

        if (!checkpointFields.SequenceEqual(result.CheckpointFields))
        {
            return $"its checkpoints hold {string.Join(", ", result.CheckpointFields)}, and this game takes {string.Join(", ", checkpointFields)}";
        }

        if (result.CheckpointInterval != RunResult.DefaultCheckpointInterval)
        {
            return $"its checkpoints come every {result.CheckpointInterval} frames, and this game takes one every {RunResult.DefaultCheckpointInterval}";
        }

        return null;
    }

    /// <summary>An application that plays the replay, started and ready for its first frame.</summary>
    public static Application CreatePlayer(Replay replay, ReplayGame game, IAudioDevice? audio = null, IReadOnlyList<Action<string>>? logSinks = null, IInputSource? bot = null)
    {
        var app = new Application(new ApplicationOptions
        {
            ContentRoots = game.ContentRoots,
            DataDirectory = null,
            Replay = replay,
            ReplayBot = bot,
            RunProbe = game.CreateProbe(),
            Version = game.Version,
            Audio = audio ?? new RecordingAudioDevice(),
            LogSinks = logSinks ?? [],
        });
        app.Start();
        return app;
    }

    /// <summary>Reads a replay file and re-simulates it; a file that cannot be read is <see cref="ReplayOutcome.Invalid"/>.</summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> file, ReplayGame game, ReplayLimits? limits = null, CancellationToken cancel = default)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(file);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayVerdict(ReplayOutcome.Invalid, e.Message, "", 0, 0, null, [], 0, TimeSpan.Zero);
        }

        return Verify(replay, game, limits, cancel);
    }

    /// <summary>Re-simulates a replay and compares checkpoints, score and summary with the recorded ones.</summary>
    public static ReplayVerdict Verify(Replay replay, ReplayGame game, ReplayLimits? limits = null, CancellationToken cancel = default)
    {
        var earlier = Application.CurrentOrNone;
        try
        {
            return Resimulate(replay, game, limits, cancel);
        }
        finally
        {
            // The re-simulation's application (and the replay it holds) is done with once the verdict is known.
            Application.Resume(earlier);
        }
    }

    private static ReplayVerdict Resimulate(Replay replay, ReplayGame game, ReplayLimits? limits, CancellationToken cancel)
    {
        limits ??= new ReplayLimits();
        var header = replay.Header;
        var recorded = replay.Result;
        ReplayVerdict Verdict(ReplayOutcome outcome, string message, int score = 0, ReplayDifference? difference = null, IReadOnlyList<RunFact>? summary = null, int frames = 0, TimeSpan elapsed = default) =>
            new(outcome, message, header.Model, recorded.Score, score, difference, summary ?? [], frames, elapsed);

        if (Incompatibility(replay, game) is { } why)
        {
            return Verdict(ReplayOutcome.Unsupported, $"cannot re-simulate this replay: {why}");
        }

        if (replay.Frames.Count > limits.MaxFrames)
        {
            return Verdict(ReplayOutcome.OverLimit, $"the replay has {replay.Frames.Count} frames, more than the {limits.MaxFrames} allowed");
        }

        var clock = Stopwatch.StartNew();
        Application app;
        try
        {
            // A verdict never reads the sounds played, so none is kept.
            app = CreatePlayer(replay, game, new RecordingAudioDevice(keepPlayed: false), bot: game.CreateBot?.Invoke());
        }
        catch (ContentException e)
        {
            return Verdict(ReplayOutcome.Unsupported, $"cannot re-simulate this replay: {e.Message}");
        }

        var playback = app.Playback!;
        var processorAtStart = limits.ProcessorTime?.Invoke() ?? TimeSpan.Zero;
        while (!playback.Finished && !(limits.StopAtFirstDifference && playback.FirstDifference is not null))
        {
            app.RunFrame(0f);
            if ((playback.FramesPlayed & 63) == 0 && OutOfTime(limits, clock, processorAtStart, cancel) is { } reason)
            {
                return Verdict(ReplayOutcome.OverLimit, $"the re-simulation {reason} at frame {playback.FramesPlayed} of {replay.Frames.Count}", frames: playback.FramesPlayed, elapsed: clock.Elapsed);
            }
        }

        var difference = playback.FirstDifference ?? EndDifference(replay, playback);
        var elapsed = clock.Elapsed;
        if (difference is null)
        {
            return Verdict(ReplayOutcome.Match, $"the replay re-simulates exactly: {header.Model}, score {playback.Score}", playback.Score, null, playback.Summary, playback.FramesPlayed, elapsed) with { Bot = playback.Bot };
        }

        var where = Describe(difference, playback, replay);
        var outcome = header.Platform == ReplayPlatform.Current ? ReplayOutcome.Mismatch : ReplayOutcome.Unverifiable;
        var message = outcome == ReplayOutcome.Mismatch
            ? $"the replay differs {where}"
            : $"the replay differs {where}; it was recorded on {header.Platform} and this is {ReplayPlatform.Current}, whose math library may round otherwise";
        return Verdict(outcome, message, playback.Score, difference, playback.Summary, playback.FramesPlayed, elapsed) with { Bot = playback.Bot };
    }

    /// <summary>Why the re-simulation must stop now (cancelled, out of wall or processor time); null while it may go on.</summary>
    private static string? OutOfTime(ReplayLimits limits, Stopwatch clock, TimeSpan processorAtStart, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
        {
            return "was cancelled";
        }

        if (clock.Elapsed > limits.MaxWallTime)
        {
            return $"took longer than {limits.MaxWallTime.TotalSeconds:0.#} s";
        }

        if (limits is { MaxProcessorTime: { } most, ProcessorTime: { } used } && used() - processorAtStart > most)
        {
            return $"took more than {most.TotalSeconds:0.##} s of processor time";
        }

        return null;
    }

    /// <summary>
    /// The first difference in the end of the run: where a run said to end in its game over ends (a recording stops
    /// with the frame after it, so no frame may be added or taken away), the score, then the summary's facts in order.
    /// </summary>
    private static ReplayDifference? EndDifference(Replay replay, ReplayPlayback playback)
    {
        var end = replay.Result.Frames;
        if (replay.Result.End == RunEnd.GameOver && playback.GameOverFrames != end)
        {
            return new ReplayDifference(end, "game over", $"ends the run after frame {end}", playback.GameOverFrames == 0 ? "never came" : $"ends it after frame {playback.GameOverFrames}");
        }

        if (playback.Score != replay.Result.Score)
        {
            return new ReplayDifference(end, "score", Text(replay.Result.Score), Text(playback.Score));
        }

        var again = playback.Summary.ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var fact in replay.Result.Summary)
        {
            if (!again.Remove(fact.Name, out var other))
            {
                return new ReplayDifference(end, fact.Name, fact.ToString(), "(missing)");
            }

            if (!Equals(fact.Value, other.Value))
            {
                return new ReplayDifference(end, fact.Name, fact.ToString(), other.ToString());
            }
        }

        foreach (var extra in playback.Summary)
        {
            if (again.ContainsKey(extra.Name))
            {
                return new ReplayDifference(end, extra.Name, "(missing)", extra.ToString());
            }
        }

        return null;
    }

    private static string Describe(ReplayDifference d, ReplayPlayback playback, Replay replay)
    {
        var at = playback.FirstDifference is null
            ? $"at the end of the run (frame {d.Frame}, {replay.Seconds:0.00} s)"
            : $"at frame {d.Frame} ({replay.Frames.SecondsBefore(d.Frame):0.00} s; the checkpoint at frame {playback.LastAgreedFrame} agreed)";
        return $"{at}: {d.Field} was {d.Recorded}, re-simulated {d.Resimulated}";
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Short(string digest) => digest.Length > 12 ? digest[..12] : digest;
}
