using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>Where runs are kept. Every back end keeps the rank tree in the same transaction as the runs.</summary>
public interface IRunStore : IAsyncDisposable
{
    /// <summary>
    /// Checks the database, creates the schema or brings it up to date; refuses a damaged database and a schema
    /// newer than this service.
    /// </summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Stores the runs in one transaction; when it returns they are durable.</summary>
    Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    /// <summary>
    /// Stores the runs in one transaction and returns once it has committed; the task it returns completes once the
    /// transaction is durable (at once where committing is syncing). The next call may commit while an earlier
    /// transaction is still being synced, so batches are written and synced side by side.
    /// </summary>
    Task<Task> CommitAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken);

    /// <summary>A standing with the version of the rank tree it was read at, in one read.</summary>
    Task<(Standing Standing, long Version)> GetVersionedStandingAsync(int score, CancellationToken cancellationToken);

    /// <summary>
    /// The rank tree's version: every transaction that changes the tree adds one to it. Read from the database, or, where
    /// the store learns of every change as it commits (PostgreSQL's notifications), the latest version it has learnt.
    /// </summary>
    ValueTask<long> GetRankVersionAsync(CancellationToken cancellationToken);

    Task<Overview> GetOverviewAsync(CancellationToken cancellationToken);

    /// <summary>Commits a small write, as a batch of runs would, and checks the database is still the one opened.</summary>
    Task CheckWritableAsync(CancellationToken cancellationToken);

    /// <summary>Removes the selected runs and their counts from the rank tree and the model totals, in one transaction.</summary>
    Task<IReadOnlyList<StoredRun>> RemoveRunsAsync(RunSelection selection, CancellationToken cancellationToken);

    /// <summary>Counts the rank tree and the model totals anew from the runs, in one transaction.</summary>
    Task<RebuildReport> RebuildRanksAsync(CancellationToken cancellationToken);
}

/// <summary>What the operator's page shows, apart from the histogram.</summary>
public sealed record Overview(long TotalRuns, IReadOnlyDictionary<string, long> RunsByRocket, IReadOnlyList<StoredRun> BestRuns, int? LowestScore, int? HighestScore);

/// <summary>A run as stored, with the row id an operator names it by.</summary>
public sealed record StoredRun(long Id, Run Run);

/// <summary>Runs an operator picks: by row id, or every run of one device id.</summary>
public sealed record RunSelection(IReadOnlyList<long> Ids, string? DeviceId);

/// <summary>How many runs the tree counted before a rebuild, and how many it counts after (the runs stored).</summary>
public sealed record RebuildReport(long CountedBefore, long Runs);
