using System.Diagnostics;
using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>
/// Judges replays with the game the service carries, in two steps. At upload, <see cref="Examine"/> reads the
/// file (within the reader's limits and the shared <see cref="ReplayMemory"/>) and decides everything the file alone
/// shows: unreadable, too large, another game, a run the game would never record (<see cref="ReplayRules"/>); the
/// rest is queued with its run's fingerprint. On a worker, <see cref="Judge"/> reads it again and re-simulates it,
/// within a budget of processor time. The score and model on the leaderboard are the re-simulated ones, and who flew
/// the run is the replay's mark or, without one, what the game's bot says when asked beside the re-simulation. A daily
/// climb's run (its starting settings name the day) must also have flown that day's seed and model; it goes on the
/// day's board if it arrived between the day's start and <see cref="DailySettings.GraceMinutes"/> after its midnight
/// (UTC), and on no board otherwise, the main ones included.
/// </summary>
public sealed class ReplayJudge
{
    /// <summary>A run whose inputs are the bot's on this share of its frames, or more, is the bot's.</summary>
    public const double BotShare = 0.95;

    /// <summary>Frames with input the bot and the run must share at least before the share says anything.</summary>
    public const int BotFrames = 60;

    /// <summary>How many times the processor time a replay may take grows over its tries.</summary>
    private const int MostBudgets = 4;

    private const string ModelFact = "rocket";

    private readonly ReplayGame game;
    private readonly VerificationSettings settings;
    private readonly ReplayMemory memory;
    private readonly ReplayReadLimits readLimits;
    private readonly TimeSpan dailyGrace;

    public ReplayJudge(ReplayGame game, StatsSettings settings, ReplayMemory memory)
    {
        this.game = game;
        this.settings = settings.Verification;
        this.memory = memory;
        readLimits = ReadLimits(settings);
        dailyGrace = settings.Daily.Grace;
    }

    public string GameVersion => game.Version;

    public string ContentDigest => game.ContentDigest;

    /// <summary>What the reader may be asked for here: the upload's size, the frames a replay may have, two events a frame, 4 MB unpacked.</summary>
    public static ReplayReadLimits ReadLimits(StatsSettings settings) => new()
    {
        MaxFileBytes = settings.Replays.MaxBytes,
        MaxFrames = settings.Verification.MaxFrames,
        MaxEvents = 2L * settings.Verification.MaxFrames,
        MaxUnpackedBytes = 4 << 20,
    };

    /// <summary>
    /// The memory replays being read may take at once (what <see cref="ReplayMemory"/> is made with): one of the
    /// largest kind that the limits and this game's checkpoints let through, and room for honest ones beside it.
    /// </summary>
    public static long MemoryFor(StatsSettings settings, ReplayGame game)
    {
        var limits = ReadLimits(settings);
        return limits.MostMemory(RunResult.DefaultCheckpointInterval, game.CheckpointFields.Count) + limits.MaxUnpackedBytes + (16L << 20);
    }

    /// <summary>
    /// What an upload is, before any re-simulation: <see cref="ReplayStatus.Queued"/> with its run's fingerprint, for
    /// a run the workers are to fly again; or a verdict the file alone gives. Waits for its share of the memory.
    /// </summary>
    public Judgement Examine(byte[] file, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        if (Outline(0, file, clock, out var outline) is { } refused)
        {
            return refused;
        }

        using var lease = memory.Take(Needed(outline), cancellationToken);
        var (examined, replay) = Examine(0, file, outline, clock);
        return replay is null ? examined : examined with { Fingerprint = RunFingerprint.Of(replay) };
    }

    /// <summary>The verdict; or <see cref="ReplayStatus.Queued"/> when the work was cancelled or ran out of time and is to be tried again.</summary>
    public Judgement Judge(ClaimedReplay claimed, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        if (Outline(claimed.Id, claimed.File, clock, out var outline) is { } refused)
        {
            return refused;
        }

        using var lease = memory.Take(Needed(outline), cancel);
        var (judged, replay) = Examine(claimed.Id, claimed.File, outline, clock);
        if (replay is null)
        {
            return judged;
        }

        judged = judged with { Fingerprint = RunFingerprint.Of(replay) };
        ReplayVerdict verdict;
        try
        {
            verdict = ReplayVerifier.Verify(replay, game, Limits(claimed.Attempts), cancel);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // The file reads, but the game cannot play it through: as unusable as a corrupt file, and no cheat proven.
            return judged with { Status = ReplayStatus.Invalid, Message = $"the replay cannot be re-simulated ({error.GetType().Name}: {error.Message})", Milliseconds = Ms(clock) };
        }

        // A re-simulation stopped at its first difference reached no score of its own.
        var reachedEnd = verdict.FramesSimulated >= replay.Frames.Count;
        judged = judged with { Message = verdict.Message, Score = reachedEnd ? verdict.Score : null, Milliseconds = Ms(clock) };
        return verdict.Outcome switch
        {
            ReplayOutcome.Match => Daily(Verified(judged, replay, verdict), replay, claimed.ReceivedAt),
            ReplayOutcome.Mismatch => judged with { Status = ReplayStatus.Mismatch, Difference = Found(verdict.Difference) },
            ReplayOutcome.Unverifiable => judged with { Status = ReplayStatus.Unverifiable, Message = "unverifiable here: " + verdict.Message, Difference = Found(verdict.Difference) },
            ReplayOutcome.OverLimit => OutOfTime(judged, claimed.Attempts, cancel),
            var other => judged with { Status = StatusOf(other) },
        };
    }

    /// <summary>How long to wait before a replay that ran out of time is tried again: longer after each try, an hour at most.</summary>
    public TimeSpan RetryDelay(int attempts) =>
        TimeSpan.FromSeconds(Math.Min(3600, settings.RetrySeconds * Math.Pow(2, Math.Clamp(attempts - 1, 0, 20))));

    /// <summary>
    /// Reads what the file's header says, unpacking nothing; a verdict for a file that cannot be read or comes from
    /// another game (whose frames are not unpacked at all), null for one to read.
    /// </summary>
    private Judgement? Outline(long id, byte[] file, Stopwatch clock, out ReplayOutline outline)
    {
        try
        {
            outline = ReplayFile.ReadOutline(file, readLimits);
        }
        catch (ReplayFormatException error)
        {
            outline = null!;
            return Unreadable(id, error, clock);
        }

        if (ReplayVerifier.Incompatibility(outline.Header, outline.Result, game) is { } other)
        {
            return Claim(id, outline) with { Status = ReplayStatus.Unsupported, Message = $"cannot re-simulate this replay: {other}", Milliseconds = Ms(clock) };
        }

        return null;
    }

    /// <summary>Reads the replay and holds it to the rules the file alone shows; the replay comes back only when it keeps them.</summary>
    private (Judgement Judgement, Replay? Replay) Examine(long id, byte[] file, ReplayOutline outline, Stopwatch clock)
    {
        var claim = Claim(id, outline);
        Replay replay;
        try
        {
            replay = ReplayFile.Read(file, readLimits);
        }
        catch (ReplayFormatException error)
        {
            var unreadable = Unreadable(id, error, clock);
            return (claim with { Status = unreadable.Status, Message = unreadable.Message, Milliseconds = unreadable.Milliseconds }, null);
        }

        claim = claim with { RunSeconds = replay.Seconds };
        if (ReplayRules.Check(replay, game) is { } refusal)
        {
            return (claim with { Status = StatusOf(refusal.Outcome), Message = refusal.Reason, Milliseconds = Ms(clock) }, null);
        }

        return (claim with { Milliseconds = Ms(clock) }, replay);
    }

    /// <summary>What the file claims, before any verdict.</summary>
    private static Judgement Claim(long id, ReplayOutline outline) => new(id, ReplayStatus.Queued, "", ClaimedScore: outline.Result.Score, Frames: outline.Frames,
        Platform: outline.Header.Platform, GameVersion: outline.Header.GameVersion);

    /// <summary>What reading the file takes: its columns, and the Brotli decoder's window (up to 16 MB of native memory).</summary>
    private static long Needed(ReplayOutline outline) => outline.MemoryNeeded + Math.Min(outline.UnpackedBytes, 16 << 20);

    private ReplayLimits Limits(int attempts) => new()
    {
        MaxFrames = settings.MaxFrames,
        MaxProcessorTime = settings.MaxProcessorTime * Math.Clamp(attempts, 1, MostBudgets),
        ProcessorTime = ThreadProcessorTime.Now,

        // Past this the claim may run out and another instance take the replay up: it goes back to the queue first.
        MaxWallTime = settings.WallTimeGuard,
        StopAtFirstDifference = true,
    };

    private Judgement Verified(Judgement judged, Replay replay, ReplayVerdict verdict)
    {
        // The header's model is a label; the summary says what the re-simulated run flew.
        var flown = verdict.Summary.FirstOrDefault(fact => fact.Name == ModelFact).Value as string;
        if (string.IsNullOrEmpty(flown))
        {
            return judged with { Status = ReplayStatus.Unsupported, Message = "the re-simulated run does not say which model it flew" };
        }

        if (!string.Equals(flown, replay.Header.Model, StringComparison.Ordinal))
        {
            return judged with
            {
                Status = ReplayStatus.Mismatch,
                Message = $"the replay's header names the model {replay.Header.Model}, and the run flew {flown}",
                Difference = new DifferenceFound(replay.Result.Frames, "model", replay.Header.Model, flown),
            };
        }

        var (flownBy, message) = WhoFlew(replay, verdict);
        return judged with { Status = ReplayStatus.Verified, Model = flown.ToUpperInvariant(), FlownBy = flownBy, Message = message, Flight = RunFingerprint.OfFlight(replay) };
    }

    /// <summary>A verified daily run: the day's seed and model, and whether it came in time for the day's board.</summary>
    private Judgement Daily(Judgement verified, Replay replay, DateTimeOffset arrived)
    {
        if (verified.Status != ReplayStatus.Verified || !replay.Start.Settings.TryGetValue(DailyClimb.DateSetting, out var number))
        {
            return verified;
        }
        if (DailyClimb.FromNumber(number) is not { } day)
        {
            return verified with { Status = ReplayStatus.Mismatch, Message = $"the replay's daily climb names no day ({number})", Difference = new DifferenceFound(0, DailyClimb.DateSetting, Text(number), "a day") };
        }
        var name = DailyClimb.Text(day);
        var seed = DailyClimb.Seed(day);
        if (replay.Header.RunSeed != seed)
        {
            return verified with
            {
                Status = ReplayStatus.Mismatch,
                Message = $"the daily climb of {name} flies the seed {Text(seed)}, and this run flew {Text(replay.Header.RunSeed)}",
                Difference = new DifferenceFound(0, "seed", Text(seed), Text(replay.Header.RunSeed)),
            };
        }
        var model = ApogeeGame.RocketName(DailyClimb.Model(day)).ToUpperInvariant();
        if (verified.Model != model)
        {
            return verified with
            {
                Status = ReplayStatus.Mismatch,
                Message = $"the daily climb of {name} flies the {model} rocket, and this run flew {verified.Model}",
                Difference = new DifferenceFound(replay.Result.Frames, "model", model, verified.Model ?? ""),
            };
        }
        var opens = DailyClimb.Ends(day).AddDays(-1);
        var closes = DailyClimb.Ends(day) + dailyGrace;
        var listed = arrived >= opens && arrived <= closes;
        var message = listed
            ? $"{verified.Message}; on the board of the daily climb of {name}"
            : string.Create(CultureInfo.InvariantCulture,
                $"{verified.Message}; it arrived {(arrived < opens ? "before the daily climb of " + name + " began" : "after the daily climb of " + name + " had closed")} (its board takes runs from {opens:yyyy-MM-dd HH:mm} to {closes:yyyy-MM-dd HH:mm} UTC), so it is on no board");
        return verified with { Message = message, Daily = number, DailyListed = listed };
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bot, when the replay says so or when its inputs are the bot's nearly everywhere; a player otherwise.</summary>
    private static (string FlownBy, string Message) WhoFlew(Replay replay, ReplayVerdict verdict)
    {
        if (replay.Header.Pilot.Length > 0)
        {
            return (FlownBy.Autopilot, $"{verdict.Message}; flown by the {replay.Header.Pilot}, as its replay says");
        }

        if (verdict.Bot is { Frames: >= BotFrames } bot && bot.Share >= BotShare)
        {
            var share = (bot.Share * 100).ToString("0.#", CultureInfo.InvariantCulture);
            return (FlownBy.Autopilot, $"{verdict.Message}; flown by the game's autopilot: its inputs are the autopilot's on {share} % of the {bot.Frames} frames with any, though its replay does not say so");
        }

        return (FlownBy.Player, verdict.Message);
    }

    private Judgement OutOfTime(Judgement judged, int attempts, CancellationToken cancel) =>
        judged with { Status = ReplayStatus.Queued, RetryAfter = cancel.IsCancellationRequested ? null : RetryDelay(attempts) };

    /// <summary>A file over the reader's limits may be sound, only too large to verify here; any other fault makes it invalid.</summary>
    private static Judgement Unreadable(long id, ReplayFormatException error, Stopwatch clock) =>
        new(id, error is ReplayLimitException ? ReplayStatus.Unsupported : ReplayStatus.Invalid, error.Message, Milliseconds: Ms(clock));

    private static string StatusOf(ReplayOutcome outcome) => outcome switch
    {
        ReplayOutcome.Implausible => ReplayStatus.Implausible,
        ReplayOutcome.Unfinished => ReplayStatus.Unfinished,
        ReplayOutcome.Unreachable => ReplayStatus.Unreachable,
        ReplayOutcome.Invalid => ReplayStatus.Invalid,
        _ => ReplayStatus.Unsupported,
    };

    private static DifferenceFound? Found(ReplayDifference? difference) =>
        difference is null ? null : new DifferenceFound(difference.Frame, difference.Field, difference.Recorded, difference.Resimulated);

    private static int Ms(Stopwatch clock) => (int)Math.Min(int.MaxValue, clock.ElapsedMilliseconds);
}
