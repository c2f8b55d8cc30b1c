using System.Data.Common;
using System.Globalization;
using System.Text;
using Apogee.Stats.Ranking;
using Apogee.Stats.Runs;

namespace Apogee.Stats.Storage;

/// <summary>
/// The reads both SQL back ends share. Tables: runs (one row per run), rank_nodes (level, prefix, runs: the
/// rank tree, keyed by level and prefix) and rocket_counts (rocket, runs).
/// </summary>
public abstract class SqlRunStore : IRunStore
{
    private static readonly string StandingSql = BuildStandingSql();

    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    public abstract Task AddAsync(IReadOnlyList<Run> runs, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    public virtual async Task<Standing> GetStandingAsync(int score, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = CreateStandingCommand(connection);
        return await ReadStandingAsync(command, score, cancellationToken);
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
        var best = new List<Run>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT rocket, version, device_id, score, received_at FROM runs ORDER BY score DESC, id LIMIT 10";
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                best.Add(new Run(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), ReadReceivedAt(reader, 4)));
            }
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

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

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

    protected static async Task<Standing> ReadStandingAsync(DbCommand command, int score, CancellationToken cancellationToken)
    {
        foreach (var range in RankTree.RangesAbove(score))
        {
            command.Parameters[2 * range.Level].Value = range.First;
            command.Parameters[(2 * range.Level) + 1].Value = range.Last;
        }
        command.Parameters[2 * RankTree.RootLevel].Value = RankTree.KeyOf(score);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return new Standing(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    protected abstract DateTimeOffset ReadReceivedAt(DbDataReader reader, int ordinal);

    private static int ScoreOf(long key) => (int)((uint)key ^ 0x8000_0000u);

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
        return sql.ToString();
    }
}
