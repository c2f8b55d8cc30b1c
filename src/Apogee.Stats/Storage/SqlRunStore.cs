using System.Data.Common;
using System.Globalization;
using System.Text;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>
/// What both SQL back ends share. Tables: runs (one row per run), rank_nodes (level, prefix, runs: the rank tree,
/// keyed by level and prefix), rocket_counts (rocket, runs), rank_version (one row: the tree's version, which every
/// transaction that changes the tree bumps) and readiness_probe (the row readiness writes).
/// </summary>
public abstract class SqlRunStore : IRunStore
{
    protected const string VersionSql = "SELECT version FROM rank_version WHERE id = 1";
    protected const string BumpVersionSql = "UPDATE rank_version SET version = version + 1 WHERE id = 1";

    private static readonly string StandingSql = BuildStandingSql();

    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    public abstract Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public async Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken) =>
        (await GetVersionedStandingAsync(score, cancellationToken)).Standing;

    public virtual async Task<(Standing Standing, long Version)> GetVersionedStandingAsync(int score, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = CreateStandingCommand(connection);
        return await ReadStandingAsync(command, score, cancellationToken);
    }

    public virtual async Task<long> GetRankVersionAsync(CancellationToken cancellationToken)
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
            command.CommandText = $"SELECT {RunColumns} FROM runs ORDER BY score DESC, id LIMIT 10";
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
                await using var delete = Command(connection, transaction, "DELETE FROM runs WHERE id = @id");
                delete.Parameters.Add(SqlParameters.Of(delete, "id", run.Id));
                await delete.ExecuteNonQueryAsync(cancellationToken);
            }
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
        }, false, cancellationToken);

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
            await using var after = Command(connection, transaction, "SELECT COUNT(*) FROM runs");
            return new RebuildReport(counted, Convert.ToInt64(await after.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture));
        }, true, cancellationToken);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits it. <paramref name="wholeTables"/>: no run
    /// may be stored meanwhile (a rebuild reads every run).
    /// </summary>
    protected abstract Task<T> InWriteTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool wholeTables, CancellationToken cancellationToken);

    protected abstract DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal);

    /// <summary>The rank statement with its parameters, ready to be prepared once and run many times.</summary>
    protected static DbCommand CreateStandingCommand(DbConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = StandingSql;
        for (var level = 0; level < RankTree.RootLevel; level++)
        {
            command.Parameters.Add(SqlParameters.Of(command, $"first{level}", 0L));
            command.Parameters.Add(SqlParameters.Of(command, $"last{level}", 0L));
        }
        command.Parameters.Add(SqlParameters.Of(command, "key", 0L));
        command.Parameters.Add(SqlParameters.Of(command, "root", RankTree.RootLevel));
        return command;
    }

    protected static async Task<(Standing Standing, long Version)> ReadStandingAsync(DbCommand command, int score, CancellationToken cancellationToken)
    {
        foreach (var range in RankTree.RangesAbove(score))
        {
            command.Parameters[2 * range.Level].Value = range.First;
            command.Parameters[(2 * range.Level) + 1].Value = range.Last;
        }
        command.Parameters[2 * RankTree.RootLevel].Value = RankTree.KeyOf(score);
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

    /// <summary>One statement: the runs above (a sum over at most 15 siblings per level), the runs equal, all runs.</summary>
    private static string BuildStandingSql()
    {
        var sql = new StringBuilder("SELECT ");
        for (var level = 0; level < RankTree.RootLevel; level++)
        {
            sql.Append(CultureInfo.InvariantCulture,
                $"(SELECT CAST(COALESCE(SUM(runs), 0) AS BIGINT) FROM rank_nodes WHERE level = {level} AND prefix BETWEEN @first{level} AND @last{level}) + ");
        }
        sql.Length -= 3;
        sql.Append(", COALESCE((SELECT runs FROM rank_nodes WHERE level = 0 AND prefix = @key), 0)");
        sql.Append(", COALESCE((SELECT runs FROM rank_nodes WHERE level = @root AND prefix = 0), 0)");
        sql.Append(", (").Append(VersionSql).Append(')');
        return sql.ToString();
    }
}
