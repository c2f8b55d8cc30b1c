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

    /// <summary>A board of verified runs (see <see cref="BoardQuery"/> for its rules): highest score first, the earlier upload first on a tie.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(BoardQuery query, CancellationToken cancellationToken);

    /// <summary>How many devices a board lists (a day's board: how many flew the day in time).</summary>
    Task<long> CountDevicesAsync(BoardQuery query, CancellationToken cancellationToken);

    /// <summary>
    /// A device's best run on a day's board (<see cref="BoardQuery.Day"/>) and its place there: 1 + the devices with a
    /// better best. Null when the device has no run on it.
    /// </summary>
    Task<DailyStanding?> GetDailyStandingAsync(BoardQuery query, string deviceTag, CancellationToken cancellationToken);

    /// <summary>Replays waiting for a verdict (never claimed, or being verified).</summary>
    Task<long> CountWaitingAsync(CancellationToken cancellationToken);

    /// <summary>The counts by verdict, the queue, the latest suspicious runs (mismatches and unverifiable ones, newest first) and the players' best.</summary>
    Task<ReplayOverview> GetOverviewAsync(int suspicious, CancellationToken cancellationToken);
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

    /// <summary>Frame durations that no display and the game's clock give.</summary>
    public const string Implausible = "implausible";

    /// <summary>A run that did not end in its game over.</summary>
    public const string Unfinished = "unfinished";

    /// <summary>A run begun from a state the game cannot reach.</summary>
    public const string Unreachable = "unreachable";

    /// <summary>Every verdict, in the order the operator's page lists them.</summary>
    public static readonly IReadOnlyList<string> Verdicts = [Verified, Mismatch, Unverifiable, Implausible, Unfinished, Unreachable, Unsupported, Invalid, Duplicate];

    /// <summary>The verdicts of a run whose replay differs from what it claims: the operator's suspicious runs.</summary>
    public static readonly IReadOnlyList<string> Suspicious = [Mismatch, Unverifiable];

    public static bool IsVerdict(string status) => Verdicts.Contains(status, StringComparer.Ordinal);
}

/// <summary>
/// An upload to store: the file, its SHA-256, the device that sent it and when it arrived, and what the file alone
/// showed (<see cref="ReplayStatus.Queued"/> with its run's fingerprint, or a verdict).
/// </summary>
public sealed record NewReplay(byte[] File, byte[] Sha256, string DeviceId, DateTimeOffset ReceivedAt, Judgement Examined);

/// <summary>Who flew a verified run: a person, or the game's own autopilot (whose runs are kept, but listed apart).</summary>
public static class FlownBy
{
    public const string Player = "player";
    public const string Autopilot = "autopilot";

    public static readonly IReadOnlyList<string> All = [Player, Autopilot];
}

/// <summary>
/// Which board of verified runs to read. The rules every board keeps: only verified runs, flown by <see cref="FlownBy"/>
/// (players by default; the autopilot's runs only on a board of their own), and each device once per model, with its
/// best run there. Another filter (a day, say) narrows the runs before that rule picks each device's best among them:
/// with <see cref="Day"/> (yyyymmdd) the board is that day's daily climb, its runs that arrived in time; without one,
/// no daily run is on it.
/// </summary>
public sealed record BoardQuery(string? Model = null, string FlownBy = Storage.FlownBy.Player, int Limit = 10, int? Day = null);

/// <summary>Where an upload went: its id, its status, and whether the very same file had been stored before.</summary>
public sealed record ReplayReceipt(long Id, string Status, bool StoredBefore);

/// <summary>A replay claimed for verification: its file, the tries so far, and when it arrived (a daily climb's board needs it).</summary>
public sealed record ClaimedReplay(long Id, byte[] File, int Attempts, DateTimeOffset ReceivedAt = default);

/// <summary>Where a re-simulation first differed from the recording.</summary>
public sealed record DifferenceFound(int Frame, string Field, string Recorded, string Resimulated);

/// <summary>
/// What a verification came to: a verdict, or <see cref="ReplayStatus.Queued"/> to give the replay back (the
/// service stops, or it ran out of time; then it is tried again no sooner than <see cref="RetryAfter"/>).
/// <see cref="Fingerprint"/> names the run by its inputs and <see cref="Flight"/> a verified one by what it did (see
/// <see cref="Verification.RunFingerprint"/>), so that a run that comes again in another file counts once;
/// <see cref="FlownBy"/> says who flew a verified one. A daily run names its day (yyyymmdd) and whether it arrived in
/// time for the day's board.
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
    string? FlownBy = null,
    TimeSpan? RetryAfter = null,
    byte[]? Flight = null,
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
    string? FlownBy = null,
    int? Daily = null,
    bool? DailyListed = null);

public sealed record LeaderboardEntry(long ReplayId, string Model, int Score, DateTimeOffset ReceivedAt, string DeviceId, string FlownBy = Storage.FlownBy.Player);

/// <summary>A device's best run on a day's board, and its place there.</summary>
public sealed record DailyStanding(LeaderboardEntry Best, long Rank);

/// <summary>What the operator's page shows of the replays.</summary>
public sealed record ReplayOverview(
    IReadOnlyDictionary<string, long> ByStatus,
    DateTimeOffset? OldestWaiting,
    IReadOnlyList<StoredReplay> Suspicious,
    IReadOnlyList<LeaderboardEntry> Best);
