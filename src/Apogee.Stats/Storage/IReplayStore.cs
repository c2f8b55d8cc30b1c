namespace Apogee.Stats.Storage;

/// <summary>
/// Where replays and their verdicts are kept, in the same database as the runs. The waiting replays are the
/// verification queue: instances claim them for a while (a lease), and a verdict is recorded only by the instance
/// that holds the claim, so each replay gets one verdict however many instances share the database.
/// </summary>
public interface IReplayStore
{
    /// <summary>Stores the uploads in one transaction; when it returns they are durable. A file stored before keeps its id.</summary>
    Task<IReadOnlyList<ReplayReceipt>> AddAsync(IReadOnlyList<NewReplay> replays, CancellationToken cancellationToken);

    /// <summary>
    /// Claims up to <paramref name="count"/> waiting replays, oldest first, for <paramref name="worker"/> until
    /// <paramref name="leaseUntil"/>: those never claimed, and those whose claim ran out (their instance stopped).
    /// </summary>
    Task<IReadOnlyList<ClaimedReplay>> ClaimAsync(string worker, int count, DateTimeOffset now, DateTimeOffset leaseUntil, CancellationToken cancellationToken);

    /// <summary>Records verdicts (or gives replays back to the queue) in one transaction; a claim no longer held is left alone.</summary>
    Task<IReadOnlyList<Judgement>> RecordAsync(string worker, IReadOnlyList<Judgement> judgements, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>Gives the claims of one worker (or, with null, every claim) back to the queue; returns how many.</summary>
    Task<int> ReleaseAsync(string? worker, CancellationToken cancellationToken);

    Task<StoredReplay?> GetAsync(long id, CancellationToken cancellationToken);

    /// <summary>The replay's file; null when there is no such replay or its file was not kept (an unreadable one).</summary>
    Task<byte[]?> GetFileAsync(long id, CancellationToken cancellationToken);

    /// <summary>The best verified runs, of one model or of all: highest score first, the earlier upload first on a tie. No daily run is among them.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(string? model, int limit, CancellationToken cancellationToken);

    /// <summary>
    /// A day's board: the best verified daily run of each device that arrived in time, highest score first (the earlier
    /// upload first on a tie), and how many devices are on it.
    /// </summary>
    Task<DailyBoard> GetDailyBoardAsync(int day, int limit, CancellationToken cancellationToken);

    /// <summary>A device's best run on a day's board and its place (1 + the devices with a better best); null when it has none.</summary>
    Task<DailyStanding?> GetDailyStandingAsync(int day, string deviceTag, CancellationToken cancellationToken);

    /// <summary>Replays waiting for a verdict (never claimed, or being verified).</summary>
    Task<long> CountWaitingAsync(CancellationToken cancellationToken);

    Task<ReplayOverview> GetOverviewAsync(int mismatches, CancellationToken cancellationToken);
}

/// <summary>A replay's state: waiting for a verdict (queued, verifying), or its verdict.</summary>
public static class ReplayStatus
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Verified = "verified";
    public const string Mismatch = "mismatch";
    public const string Unsupported = "unsupported";
    public const string Invalid = "invalid";
    public const string Unverifiable = "unverifiable";
    public const string Duplicate = "duplicate";

    /// <summary>Every verdict, in the order the operator's page lists them.</summary>
    public static readonly IReadOnlyList<string> Verdicts = [Verified, Mismatch, Unverifiable, Unsupported, Invalid, Duplicate];

    public static bool IsVerdict(string status) => Verdicts.Contains(status, StringComparer.Ordinal);
}

/// <summary>An upload to store: the file, its SHA-256, the device that sent it and when it arrived.</summary>
public sealed record NewReplay(byte[] File, byte[] Sha256, string DeviceId, DateTimeOffset ReceivedAt);

/// <summary>Where an upload went: its id, its status, and whether the very same file had been stored before.</summary>
public sealed record ReplayReceipt(long Id, string Status, bool StoredBefore);

public sealed record ClaimedReplay(long Id, byte[] File, int Attempts, DateTimeOffset ReceivedAt);

/// <summary>Where a re-simulation first differed from the recording.</summary>
public sealed record DifferenceFound(int Frame, string Field, string Recorded, string Resimulated);

/// <summary>
/// What a verification came to: a verdict, or <see cref="ReplayStatus.Queued"/> to give the replay back (the
/// service stops, or the machine was too busy to finish in time). <see cref="Fingerprint"/> names the run flown
/// (seed and checkpoints), so that a verified run uploaded again in another file counts once. A daily run names its
/// day (yyyymmdd) and whether it arrived in time for the day's board.
/// </summary>
public sealed record Judgement(
    long Id,
    string Status,
    string Message,
    string? Model = null,
    int? Score = null,
    int? ClaimedScore = null,
    int? Frames = null,
    double? RunSeconds = null,
    string? Platform = null,
    string? GameVersion = null,
    DifferenceFound? Difference = null,
    byte[]? Fingerprint = null,
    int? Milliseconds = null,
    int? Daily = null,
    bool? DailyListed = null);

/// <summary>A stored replay with its state and, once judged, its verdict.</summary>
public sealed record StoredReplay(
    long Id,
    string Status,
    string DeviceId,
    DateTimeOffset ReceivedAt,
    int Bytes,
    int Attempts,
    string? Message,
    string? Model,
    int? Score,
    int? ClaimedScore,
    int? Frames,
    double? RunSeconds,
    string? Platform,
    string? GameVersion,
    DifferenceFound? Difference,
    DateTimeOffset? JudgedAt,
    int? Daily = null,
    bool? DailyListed = null);

public sealed record LeaderboardEntry(long ReplayId, string Model, int Score, DateTimeOffset ReceivedAt, string DeviceId);

/// <summary>A day's board: its best runs, one a device, and how many devices flew it in time.</summary>
public sealed record DailyBoard(IReadOnlyList<LeaderboardEntry> Entries, long Players);

/// <summary>A device's best run on a day's board, and its place there.</summary>
public sealed record DailyStanding(LeaderboardEntry Best, long Rank);

/// <summary>What the operator's page shows of the replays.</summary>
public sealed record ReplayOverview(
    IReadOnlyDictionary<string, long> ByStatus,
    DateTimeOffset? OldestWaiting,
    IReadOnlyList<StoredReplay> Mismatches,
    IReadOnlyList<LeaderboardEntry> Best);
