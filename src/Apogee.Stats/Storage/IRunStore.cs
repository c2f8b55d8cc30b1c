using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>Where runs are kept. Every back end keeps the rank tree in the same transaction as the runs.</summary>
public interface IRunStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it up to date; refuses a schema newer than this service.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Stores the runs in one transaction; when it returns they are durable.</summary>
    Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken);

    Task<Overview> GetOverviewAsync(CancellationToken cancellationToken);
}

/// <summary>What the operator's page shows, apart from the histogram.</summary>
public sealed record Overview(long TotalRuns, IReadOnlyDictionary<string, long> RunsByRocket, IReadOnlyList<Run> BestRuns, int? LowestScore, int? HighestScore);
