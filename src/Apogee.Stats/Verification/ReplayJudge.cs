using System.Diagnostics;
using System.Security.Cryptography;
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>
/// Re-simulates one replay with the game the service carries and turns what it came to into a verdict. The score
/// and model on the leaderboard are the re-simulated ones: the score the run reached again, and the model the
/// re-simulated run flew (its summary), never what the file's header claims. A daily climb's run (its starting settings
/// name the day) must also have flown that day's seed and model; it goes on the day's board if it arrived between the
/// day's start and the end of <see cref="DailySettings.GraceMinutes"/> after its midnight (UTC), and on no board
/// otherwise, the main one included.
/// </summary>
public sealed class ReplayJudge
{
    /// <summary>A replay that ran out of wall time is tried this many times before it is given up as too slow.</summary>
    public const int MostAttempts = 3;

    private const string ModelFact = "rocket";

    private readonly ReplayGame game;
    private readonly VerificationSettings settings;
    private readonly ReplayReadLimits readLimits;
    private readonly ReplayLimits limits;
    private readonly TimeSpan dailyGrace;

    public ReplayJudge(ReplayGame game, StatsSettings settings)
    {
        this.game = game;
        this.settings = settings.Verification;
        readLimits = new ReplayReadLimits { MaxFileBytes = settings.Replays.MaxBytes, MaxUnpackedBytes = 8 << 20 };
        limits = new ReplayLimits { MaxFrames = this.settings.MaxFrames, MaxWallTime = this.settings.MaxWallTime, StopAtFirstDifference = true };
        dailyGrace = settings.Daily.Grace;
    }

    public string GameVersion => game.Version;

    public string ContentDigest => game.ContentDigest;

    /// <summary>The verdict; or <see cref="ReplayStatus.Queued"/> when the work was cancelled or ran out of time and may be tried again.</summary>
    public Judgement Judge(ClaimedReplay claimed, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        Replay replay;
        try
        {
            replay = ReplayFile.Read(claimed.File, readLimits);
        }
        catch (ReplayFormatException error)
        {
            return new Judgement(claimed.Id, ReplayStatus.Invalid, error.Message, Milliseconds: Ms(clock));
        }
        var header = replay.Header;
        var claim = new Judgement(claimed.Id, ReplayStatus.Invalid, "", ClaimedScore: replay.Result.Score, Frames: replay.Frames.Count,
            RunSeconds: replay.Seconds, Platform: header.Platform, GameVersion: header.GameVersion);
        ReplayVerdict verdict;
        try
        {
            verdict = ReplayVerifier.Verify(replay, game, limits, cancel);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // The file reads, but the game cannot play it through: as unusable as a corrupt file, and no cheat proven.
            return claim with { Message = $"the replay cannot be re-simulated ({error.GetType().Name}: {error.Message})", Milliseconds = Ms(clock) };
        }
        // A re-simulation stopped at its first difference reached no score of its own.
        var reachedEnd = verdict.FramesSimulated >= replay.Frames.Count;
        var judged = claim with { Message = verdict.Message, Score = reachedEnd ? verdict.Score : null, Milliseconds = Ms(clock) };
        return verdict.Outcome switch
        {
            ReplayOutcome.Match => Daily(Verified(judged, replay, verdict), replay, claimed.ReceivedAt),
            ReplayOutcome.Mismatch => judged with { Status = ReplayStatus.Mismatch, Difference = Found(verdict.Difference) },
            ReplayOutcome.Unverifiable => judged with { Status = ReplayStatus.Unverifiable, Message = "unverifiable here: " + verdict.Message, Difference = Found(verdict.Difference) },
            ReplayOutcome.Unsupported => judged with { Status = ReplayStatus.Unsupported },
            ReplayOutcome.Invalid => judged with { Status = ReplayStatus.Invalid },
            _ => OverLimit(judged, replay, verdict, claimed.Attempts, cancel),
        };
    }

    /// <summary>The run flown, whatever file it comes in: its seed, length, checkpoints and score.</summary>
    public static byte[] Fingerprint(Replay replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> numbers = stackalloc byte[12];
        BitConverter.TryWriteBytes(numbers, replay.Header.RunSeed);
        BitConverter.TryWriteBytes(numbers[4..], replay.Result.Frames);
        BitConverter.TryWriteBytes(numbers[8..], replay.Result.Score);
        hash.AppendData(numbers);
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(replay.Result.Checkpoints.AsSpan()));
        return hash.GetHashAndReset();
    }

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
        return judged with { Status = ReplayStatus.Verified, Model = flown.ToUpperInvariant(), Fingerprint = Fingerprint(replay) };
    }

    /// <summary>A verified daily run: the day's seed and model, and whether it came in time for the day's board.</summary>
    private Judgement Daily(Judgement verified, Replay replay, DateTimeOffset arrived)
    {
        if (verified.Status != ReplayStatus.Verified || !replay.Start.Settings.TryGetValue(DailyClimb.DateSetting, out var number))
        {
            return verified;
        }
        var frames = replay.Result.Frames;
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
                Difference = new DifferenceFound(frames, "model", model, verified.Model ?? ""),
            };
        }
        var opens = DailyClimb.Ends(day).AddDays(-1);
        var closes = DailyClimb.Ends(day) + dailyGrace;
        var listed = arrived >= opens && arrived <= closes;
        var message = listed
            ? $"{verified.Message}; on the board of the daily climb of {name}"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{verified.Message}; it arrived {(arrived < opens ? "before the daily climb of " + name + " began" : "after the daily climb of " + name + " had closed")} (its board takes runs from {opens:yyyy-MM-dd HH:mm} to {closes:yyyy-MM-dd HH:mm} UTC), so it is on no board");
        return verified with { Message = message, Daily = number, DailyListed = listed };
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private Judgement OverLimit(Judgement judged, Replay replay, ReplayVerdict verdict, int attempts, CancellationToken cancel)
    {
        if (replay.Frames.Count > settings.MaxFrames)
        {
            return judged with { Status = ReplayStatus.Unsupported, Message = $"too long to verify here: {verdict.Message}" };
        }
        if (cancel.IsCancellationRequested || attempts < MostAttempts)
        {
            return judged with { Status = ReplayStatus.Queued };
        }
        return judged with { Status = ReplayStatus.Unsupported, Message = $"could not be re-simulated in time on {MostAttempts} tries: {verdict.Message}" };
    }

    private static DifferenceFound? Found(ReplayDifference? difference) =>
        difference is null ? null : new DifferenceFound(difference.Frame, difference.Field, difference.Recorded, difference.Resimulated);

    private static int Ms(Stopwatch clock) => (int)Math.Min(int.MaxValue, clock.ElapsedMilliseconds);
}
