using System.Data.Common;
using System.Globalization;
using System.Text;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>
/// What both SQL back ends share. Tables: runs (one row per run), rank_nodes (level, prefix, runs: the rank tree,
/// keyed by level and prefix), rocket_counts (rocket, runs), rank_version (one row: the tree's version, which every
/// transaction that changes the tree bumps), best_runs (id, score: the best runs, for the operator's page) and
/// readiness_probe (the row readiness writes). The runs table has no index on the score: it would cost every stored
/// run a random page write, about half of what a batch costs, while only the operator's page asks for the best runs;
/// best_runs keeps those instead, and a new run is compared with its lowest score.
/// </summary>
public abstract class SqlRunStore : IRunStore
{
    internal const string VersionSql = "SELECT version FROM rank_version WHERE id = 1";
    protected const string BumpVersionSql = "UPDATE rank_version SET version = version + 1 WHERE id = 1";

    /// <summary>How many of the best runs best_runs keeps: those the operator's page shows.</summary>
    protected const int BestKept = 10;

    protected const string BestThresholdSql = "SELECT COUNT(*), MIN(score) FROM best_runs";

    /// <summary>Drops what has fallen below the best ones; ties go to the older run, as on the page.</summary>
    protected static readonly string BestRunsTrimSql = string.Create(CultureInfo.InvariantCulture,
        $"DELETE FROM best_runs WHERE id NOT IN (SELECT id FROM best_runs ORDER BY score DESC, id LIMIT {BestKept})");

    /// <summary>Fills the list when the table is made (the score index still exists then).</summary>
    protected static readonly string BestRunsFirstFillSql = string.Create(CultureInfo.InvariantCulture,
        $"INSERT INTO best_runs (id, score) SELECT id, score FROM runs ORDER BY score DESC, id LIMIT {BestKept}");

    /// <summary>Tops the list up from every run (a full scan, for the operator's commands only).</summary>
    protected const string BestRunsFillSql =
        "INSERT INTO best_runs (id, score) SELECT id, score FROM runs WHERE id NOT IN (SELECT id FROM best_runs) ORDER BY score DESC, id LIMIT @missing";

    private static readonly string StandingSql = BuildStandingSql();

    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    public async Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken) => await await CommitAsync(runs, cancellationToken);

    public abstract Task<Task> CommitAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public async Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken) =>
        (await GetVersionedStandingAsync(score, cancellationToken)).Standing;

    public virtual async Task<(Standing Standing, long Version)> GetVersionedStandingAsync(int score, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = CreateStandingCommand(connection);
        return await ReadStandingAsync(command, score, cancellationToken);
    }

    public virtual async ValueTask<long> GetRankVersionAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = VersionSql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    public async Task<Overview> GetOverviewAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var rockets = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT rocket, runs FROM rocket_counts";
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                rockets[reader.GetString(0)] = reader.GetInt64(1);
            }
        }
        IReadOnlyList<StoredRun> best;
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {BestRunColumns} FROM best_runs b JOIN runs r ON r.id = b.id ORDER BY b.score DESC, b.id LIMIT {BestKept}";
            best = await ReadRunsAsync(command, cancellationToken);
        }
        await using (var command = connection.CreateCommand())
        {
            command.CommandText =
                "SELECT (SELECT MIN(prefix) FROM rank_nodes WHERE level = 0), (SELECT MAX(prefix) FROM rank_nodes WHERE level = 0), "
                + "COALESCE((SELECT runs FROM rank_nodes WHERE level = @root AND prefix = 0), 0)";
            command.Parameters.Add(SqlParameters.Of(command, "root", RankTree.RootLevel));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            var total = reader.GetInt64(2);
            return total == 0
                ? new Overview(0, rockets, best, null, null)
                : new Overview(total, rockets, best, ScoreOf(reader.GetInt64(0)), ScoreOf(reader.GetInt64(1)));
        }
    }

    public Task CheckWritableAsync(CancellationToken cancellationToken) =>
        InWriteTransactionAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction,
                "INSERT INTO readiness_probe (id, checked_at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at");
            command.Parameters.Add(SqlParameters.Of(command, "at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await command.ExecuteNonQueryAsync(cancellationToken);
            return true;
        }, false, cancellationToken);

    public Task<IReadOnlyList<StoredRun>> RemoveRunsAsync(RunSelection selection, CancellationToken cancellationToken) =>
        InWriteTransactionAsync(async (connection, transaction) =>
        {
            var chosen = new Dictionary<long, StoredRun>();
            foreach (var id in selection.Ids)
            {
                await using var byId = Command(connection, transaction, $"SELECT {RunColumns} FROM runs WHERE id = @id");
                byId.Parameters.Add(SqlParameters.Of(byId, "id", id));
                foreach (var run in await ReadRunsAsync(byId, cancellationToken))
                {
                    chosen[run.Id] = run;
                }
            }
            if (selection.DeviceId is { } deviceId)
            {
                await using var byDevice = Command(connection, transaction, $"SELECT {RunColumns} FROM runs WHERE device_id = @device");
                byDevice.Parameters.Add(SqlParameters.Of(byDevice, "device", deviceId));
                foreach (var run in await ReadRunsAsync(byDevice, cancellationToken))
                {
                    chosen[run.Id] = run;
                }
            }
            var removed = chosen.Values.OrderBy(run => run.Id).ToList();
            foreach (var run in removed)
            {
                foreach (var table in (string[])["runs", "best_runs"])
                {
                    await using var delete = Command(connection, transaction, $"DELETE FROM {table} WHERE id = @id");
                    delete.Parameters.Add(SqlParameters.Of(delete, "id", run.Id));
                    await delete.ExecuteNonQueryAsync(cancellationToken);
                }
            }
            await FillBestAsync(connection, transaction, cancellationToken);
            var totals = BatchTotals.Of([.. removed.Select(run => run.Run)]);
            foreach (var (node, count) in totals.Nodes)
            {
                await SubtractAsync(connection, transaction, "rank_nodes", "level = @level AND prefix = @prefix", count, cancellationToken,
                    ("level", node.Level), ("prefix", node.Prefix));
            }
            foreach (var (rocket, count) in totals.Rockets)
            {
                await SubtractAsync(connection, transaction, "rocket_counts", "rocket = @rocket", count, cancellationToken, ("rocket", rocket));
            }
            await using var bump = Command(connection, transaction, BumpVersionSql);
            await bump.ExecuteNonQueryAsync(cancellationToken);
            return (IReadOnlyList<StoredRun>)removed;
        }, true, cancellationToken);

    public Task<RebuildReport> RebuildRanksAsync(CancellationToken cancellationToken) =>
        InWriteTransactionAsync(async (connection, transaction) =>
        {
            await using var before = Command(connection, transaction, "SELECT COALESCE(SUM(runs), 0) FROM rank_nodes WHERE level = @root");
            before.Parameters.Add(SqlParameters.Of(before, "root", RankTree.RootLevel));
            var counted = Convert.ToInt64(await before.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
            foreach (var sql in RebuildSql())
            {
                await using var command = Command(connection, transaction, sql);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
            await FillBestAsync(connection, transaction, cancellationToken);
            await using var after = Command(connection, transaction, "SELECT COUNT(*) FROM runs");
            return new RebuildReport(counted, Convert.ToInt64(await after.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture));
        }, true, cancellationToken);

    /// <summary>A connection for reading, for the tables kept beside the runs (the replays).</summary>
    internal ValueTask<DbConnection> OpenReaderAsync(CancellationToken cancellationToken) => OpenAsync(cancellationToken);

    /// <summary>A write transaction on the runs' own write path, for the tables kept beside them (the replays).</summary>
    internal Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        InWriteTransactionAsync(work, false, cancellationToken);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits it; it counts once it is durable.
    /// <paramref name="wholeTables"/>: no run may be stored meanwhile (a rebuild reads every run; a removal may top the
    /// best runs up from every run).
    /// </summary>
    protected abstract Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool wholeTables, CancellationToken cancellationToken);

    protected abstract DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal);

    /// <summary>The rank statement with its one parameter, ready to be prepared once and run many times.</summary>
    protected static DbCommand CreateStandingCommand(DbConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = StandingSql;
        command.Parameters.Add(SqlParameters.Of(command, "key", 0L));
        return command;
    }

    protected static async Task<(Standing Standing, long Version)> ReadStandingAsync(DbCommand command, int score, CancellationToken cancellationToken)
    {
        command.Parameters[0].Value = RankTree.KeyOf(score);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return (new Standing(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)), reader.GetInt64(3));
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private const string RunColumns = "id, rocket, version, device_id, score, received_at";
    private const string BestRunColumns = "r.id, r.rocket, r.version, r.device_id, r.score, r.received_at";

    private static int ScoreOf(long key) => (int)((uint)key ^ 0x8000_0000u);

    private async Task<IReadOnlyList<StoredRun>> ReadRunsAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var runs = new List<StoredRun>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            runs.Add(new StoredRun(reader.GetInt64(0), new Run(reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), ReadReceivedAt(reader, 5))));
        }
        return runs;
    }

    /// <summary>Tops best_runs up to <see cref="BestKept"/> runs, when runs have left it.</summary>
    private static async Task FillBestAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var count = Command(connection, transaction, "SELECT COUNT(*) FROM best_runs");
        var missing = BestKept - Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
        if (missing > 0)
        {
            await using var fill = Command(connection, transaction, BestRunsFillSql);
            fill.Parameters.Add(SqlParameters.Of(fill, "missing", missing));
            await fill.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>Takes a count off a row and drops the row once nothing is left in it, as if those runs had never come.</summary>
    private static async Task SubtractAsync(DbConnection connection, DbTransaction transaction, string table, string where, long count, CancellationToken cancellationToken, params (string Name, object Value)[] key)
    {
        foreach (var sql in (string[])[$"UPDATE {table} SET runs = runs - @count WHERE {where}", $"DELETE FROM {table} WHERE {where} AND runs <= 0"])
        {
            await using var command = Command(connection, transaction, sql);
            command.Parameters.Add(SqlParameters.Of(command, "count", count));
            foreach (var (name, value) in key)
            {
                command.Parameters.Add(SqlParameters.Of(command, name, value));
            }
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>The tree from the runs: level L counts the runs by their score key divided by 16^L.</summary>
    private static IEnumerable<string> RebuildSql()
    {
        yield return "DELETE FROM rank_nodes";
        yield return "DELETE FROM best_runs";
        yield return "DELETE FROM rocket_counts";
        for (var level = 0; level <= RankTree.RootLevel; level++)
        {
            var divisor = 1L << (RankTree.DigitBits * level);
            yield return string.Create(CultureInfo.InvariantCulture,
                $"INSERT INTO rank_nodes (level, prefix, runs) SELECT {level}, (CAST(score AS BIGINT) + 2147483648) / {divisor}, COUNT(*) FROM runs GROUP BY (CAST(score AS BIGINT) + 2147483648) / {divisor}");
        }
        yield return "INSERT INTO rocket_counts (rocket, runs) SELECT rocket, COUNT(*) FROM runs GROUP BY rocket";
        yield return BumpVersionSql;
    }

    /// <summary>
    /// One statement: the runs above (a sum over at most 15 siblings per level: <see cref="RankTree.RangesAbove"/>,
    /// worked out from the score's key in the statement, so that it binds a single parameter), the runs equal, all runs.
    /// </summary>
    private static string BuildStandingSql()
    {
        var sql = new StringBuilder("SELECT ");
        for (var level = 0; level < RankTree.RootLevel; level++)
        {
            var shift = RankTree.DigitBits * level;
            sql.Append(CultureInfo.InvariantCulture,
                $"(SELECT CAST(COALESCE(SUM(runs), 0) AS BIGINT) FROM rank_nodes WHERE level = {level} AND prefix BETWEEN ((@key >> {shift}) + 1) AND ((@key >> {shift}) | {RankTree.DigitMask})) + ");
        }
        sql.Length -= 3;
        sql.Append(", COALESCE((SELECT runs FROM rank_nodes WHERE level = 0 AND prefix = @key), 0)");
        sql.Append(CultureInfo.InvariantCulture, $", COALESCE((SELECT runs FROM rank_nodes WHERE level = {RankTree.RootLevel} AND prefix = 0), 0)");
        sql.Append(", (").Append(VersionSql).Append(')');
        return sql.ToString();
    }
}
