/*
 * Takes an uploaded replay through its life as a row in the replays table: stored as waiting or
 * already judged, claimed by a worker under a lease, then given a verdict, handed back or
 * released. Writes go through the run store's WriteAsync with one connection and transaction per
 * call; reads open a reader connection of their own. Two keys tie copies together: fingerprint
 * stands for a run's inputs, and flight for what those inputs did. RecordAsync must be called with
 * the worker name that ClaimAsync was given, because a verdict lands only on a row that worker
 * still holds.
 */
using System.Buffers.Binary;
using System.Data.Common;
using System.Globalization;
using Apogee.Engine.Replays;

namespace Apogee.Stats.Storage;

/// <summary>
/// Replays in the runs' database (tables in <see cref="ReplaySchema"/>), written on the runs' own write path: with
/// SQLite that is the one writer connection, so replay writes queue behind run batches instead of waiting on the
/// file lock. With PostgreSQL, claims skip the rows other instances are claiming (FOR UPDATE SKIP LOCKED), and a
/// verified run takes a lock on its fingerprint, so that two instances never both list the same run.
/// A run counts once, under its first upload, and its copies cost no re-simulation: an upload of a run already
/// verified is a duplicate as it is stored; one of a run still waiting is never claimed while the first upload waits,
/// and becomes a duplicate in the same transaction that verifies the first.
/// </summary>
public sealed class SqlReplayStore(SqlRunStore runs, bool postgres) : IReplayStore
{
    /// <summary>
    /// ReadReplaysAsync reads these by position, 0 (id) to 21 (daily_listed). A column added,
    /// dropped or moved here shifts the ordinals after it, so change both together.
    /// </summary>
    private const string Columns =
        "id, status, device_id, received_at, size, attempts, message, model, score, claimed_score, frames, run_seconds, platform, game_version, "
        + "diff_frame, diff_field, diff_recorded, diff_resimulated, judged_at, flown_by, daily, daily_listed";

    /// <summary>
    /// ReadEntriesAsync reads these by position, 0 to 5, without null checks, so a board may only
    /// select rows where they are set. The leaderboard also uses the list twice, inside its
    /// subquery and around it, so it has to stay plain column names.
    /// </summary>
    private const string EntryColumns = "id, model, score, received_at, device_id, flown_by";

    /// <summary>
    /// The same condition as the partial index replays_waiting, which the database can use only
    /// when a query's WHERE clause implies the index's own. A replay being verified still counts as
    /// waiting, since its lease may run out and put it up for claiming again.
    /// </summary>
    private const string Waiting = "status IN ('queued', 'verifying')";

    /// <summary>
    /// A PostgresRunStore is itself a SqlRunStore, so its arm has to come first; whatever other
    /// SqlRunStore arrives is treated as SQLite, without row or advisory locks.
    /// </summary>
    public static IReplayStore For(IRunStore store) => store switch
    {
        PostgresRunStore postgresStore => new SqlReplayStore(postgresStore, postgres: true),
        SqlRunStore sqlite => new SqlReplayStore(sqlite, postgres: false),
        _ => throw new ArgumentException($"Replays are kept beside the runs in SQL; {store.GetType().Name} keeps none.", nameof(store)),
    };

    /// <summary>
    /// Gives one receipt per replay in the order given, which ReplayWriter relies on to answer
    /// upload i with receipt i. The replays are stored one after another in one transaction, so the
    /// same file twice in a batch gives the second the id of the first, marked as stored before.
    /// </summary>
    public Task<IReadOnlyList<ReplayReceipt>> AddAsync(IReadOnlyList<NewReplay> replays, CancellationToken cancellationToken) =>
        runs.WriteAsync<IReadOnlyList<ReplayReceipt>>(async (connection, transaction) =>
        {
            var receipts = new List<ReplayReceipt>(replays.Count);
            foreach (var replay in replays)
            {
                var examined = replay.Examined;
                // Only an upload that would have to wait is looked up: one judged on arrival keeps
                // its verdict, and one without a fingerprint has nothing to be matched by. When
                // its inputs already led to a verified run, AsCopy turns it into a duplicate, a
                // mismatch or an unverifiable one, and it is stored judged without entering the
                // queue.
                if (examined.Status == ReplayStatus.Queued && examined.Fingerprint is { } fingerprint
                    && await VerifiedRunAsync(connection, transaction, fingerprint, cancellationToken) is { } first)
                {
                    examined = AsCopy(examined, first.Id, first.Score);
                }
                var status = examined.Status;
                var difference = examined.Difference;
                var received = replay.ReceivedAt.ToUnixTimeMilliseconds();
                // The unique sha256 decides whether the file is new. On a conflict nothing is
                // inserted and RETURNING gives no row, so the scalar below is null. Message and
                // judged_at stay null while the replay is queued; for one judged on arrival,
                // judged_at is the time it was received.
                await using var insert = Command(connection, transaction,
                    """
                    INSERT INTO replays (sha256, device_id, device_tag, received_at, size, status, message, score, claimed_score, frames, run_seconds, platform, game_version,
                        diff_frame, diff_field, diff_recorded, diff_resimulated, fingerprint, judged_at, judge_ms)
                    VALUES (@sha, @device, @tag, @at, @size, @status, @message, @score, @claimed, @frames, @seconds, @platform, @version,
                        @frame, @field, @recorded, @resimulated, @fingerprint, @judged, @ms)
                    ON CONFLICT (sha256) DO NOTHING RETURNING id
                    """,
                    ("sha", replay.Sha256), ("device", replay.DeviceId), ("tag", Game.DeviceTag.Of(replay.DeviceId)), ("at", received), ("size", replay.File.Length), ("status", status),
                    ("message", status == ReplayStatus.Queued ? null : examined.Message), ("score", examined.Score), ("claimed", examined.ClaimedScore), ("frames", examined.Frames),
                    ("seconds", examined.RunSeconds), ("platform", examined.Platform), ("version", examined.GameVersion), ("frame", difference?.Frame), ("field", difference?.Field),
                    ("recorded", difference?.Recorded), ("resimulated", difference?.Resimulated), ("fingerprint", examined.Fingerprint),
                    ("judged", status == ReplayStatus.Queued ? null : received), ("ms", examined.Milliseconds));
                if (await insert.ExecuteScalarAsync(cancellationToken) is { } id and not DBNull)
                {
                    var newId = Convert.ToInt64(id, CultureInfo.InvariantCulture);
                    // An unreadable upload is worth its verdict, not its bytes.
                    if (status != ReplayStatus.Invalid)
                    {
                        // The file takes the id of its replay row, which is why replay_files has
                        // no generated key. Copies judged on arrival keep their file too; only
                        // invalid uploads go without.
                        await using var file = Command(connection, transaction, "INSERT INTO replay_files (id, data) VALUES (@id, @data)", ("id", newId), ("data", replay.File));
                        await file.ExecuteNonQueryAsync(cancellationToken);
                    }
                    receipts.Add(new ReplayReceipt(newId, status, false));
                    continue;
                }
                // Reached only after a conflict, so a row with this hash exists. The receipt
                // carries that row's present status, perhaps a verdict by now, and not what this
                // upload was examined to be.
                await using var existing = Command(connection, transaction, "SELECT id, status FROM replays WHERE sha256 = @sha", ("sha", replay.Sha256));
                await using var reader = await existing.ExecuteReaderAsync(cancellationToken);
                await reader.ReadAsync(cancellationToken);
                receipts.Add(new ReplayReceipt(reader.GetInt64(0), reader.GetString(1), true));
            }
            return receipts;
        }, cancellationToken);

    /// <summary>
    /// Hands out up to count replays, lowest id first, each with its file, its attempt number and
    /// the time it was received. The attempt is counted when the claim is made, so a worker that
    /// dies before recording anything has still used one up.
    /// </summary>
    public Task<IReadOnlyList<ClaimedReplay>> ClaimAsync(string worker, int count, DateTimeOffset now, DateTimeOffset leaseUntil, CancellationToken cancellationToken) =>
        runs.WriteAsync<IReadOnlyList<ClaimedReplay>>(async (connection, transaction) =>
        {
            var claimed = new Dictionary<long, (int Attempts, long ReceivedAt)>();
            // A row can be claimed when it is queued, or when its lease ended before now, and when
            // its retry time, if it has one, has come. With uploads 5 and 9 of the same inputs
            // only 5 is taken; if 5 ends as a mismatch, 9 can be claimed next. A row with a null
            // fingerprint is not held back, since null equals nothing in SQL.
            await using (var claim = Command(connection, transaction,
                // A copy of a run whose first upload still waits is left for that one's verdict.
                $"""
                UPDATE replays SET status = 'verifying', claimed_by = @worker, lease_until = @until, attempts = attempts + 1
                WHERE id IN (
                    SELECT id FROM replays r
                    WHERE {Waiting} AND (status = 'queued' OR lease_until < @now) AND (retry_at IS NULL OR retry_at <= @now)
                        AND NOT EXISTS (SELECT 1 FROM replays e WHERE e.fingerprint = r.fingerprint AND e.id < r.id AND e.status IN ('queued', 'verifying'))
                    ORDER BY id LIMIT @count{(postgres ? " FOR UPDATE SKIP LOCKED" : "")})
                RETURNING id, attempts, received_at
                """,
                ("worker", worker), ("until", leaseUntil.ToUnixTimeMilliseconds()), ("now", now.ToUnixTimeMilliseconds()), ("count", count)))
            await using (var reader = await claim.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    claimed[reader.GetInt64(0)] = (reader.GetInt32(1), reader.GetInt64(2));
                }
            }
            // Leaving here also keeps an empty list out of the IN clause below, which PostgreSQL
            // rejects as a syntax error.
            if (claimed.Count == 0)
            {
                return [];
            }
            // RETURNING promises no order, whatever the subquery sorted by, so the ids are sorted
            // again to hand the work out oldest first.
            var ids = claimed.Keys.Order().ToList();
            var files = new Dictionary<long, byte[]>();
            await using (var read = Command(connection, transaction, $"SELECT id, data FROM replay_files WHERE id IN ({List("id", ids.Count)})", Numbered("id", ids)))
            await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    files[reader.GetInt64(0)] = (byte[])reader.GetValue(1);
                }
            }
            // A claimed replay without its file cannot be re-simulated: it is judged at once by the caller.
            return [.. ids.Select(id => new ClaimedReplay(id, files.GetValueOrDefault(id) ?? [], claimed[id].Attempts, Time(claimed[id].ReceivedAt)))];
        }, cancellationToken);

    /// <summary>
    /// Returns the judgements that took effect, not those given. One whose row this worker no
    /// longer holds is left out, and copies settled along the way are added after the judgement
    /// that settled them, so the result can be shorter or longer than the input.
    /// </summary>
    public Task<IReadOnlyList<Judgement>> RecordAsync(string worker, IReadOnlyList<Judgement> judgements, DateTimeOffset now, CancellationToken cancellationToken) =>
        runs.WriteAsync<IReadOnlyList<Judgement>>(async (connection, transaction) =>
        {
            var recorded = new List<Judgement>(judgements.Count);
            foreach (var given in judgements)
            {
                var judgement = given;
                // A judgement of queued is no verdict: it gives the replay back. With a RetryAfter
                // of ten minutes, claims pass over the row until now plus ten minutes; without
                // one, retry_at becomes null and it can be claimed again at once. The attempts
                // already counted stay.
                if (judgement.Status == ReplayStatus.Queued)
                {
                    var retry = judgement.RetryAfter is { } wait ? (now + wait).ToUnixTimeMilliseconds() : (long?)null;
                    await using var release = Command(connection, transaction,
                        "UPDATE replays SET status = 'queued', claimed_by = NULL, lease_until = NULL, retry_at = @retry WHERE id = @id AND status = 'verifying' AND claimed_by = @worker",
                        ("retry", retry), ("id", judgement.Id), ("worker", worker));
                    if (await release.ExecuteNonQueryAsync(cancellationToken) > 0)
                    {
                        recorded.Add(judgement);
                    }
                    continue;
                }
                // The replay that the flight is listed under: this one, unless an earlier upload
                // of the same flight turns out to be verified already. Copies are later pointed at
                // this id.
                var listed = judgement.Id;
                // This has to come before the update, because the unique index replays_one_flight
                // allows one verified row per flight: a later upload must have given way before
                // this row can become verified.
                if (judgement is { Status: ReplayStatus.Verified, Flight: { } flight })
                {
                    (judgement, listed) = await AgainstEarlierRunAsync(connection, transaction, judgement, flight, cancellationToken);
                }
                var difference = judgement.Difference;
                // COALESCE keeps the fingerprint taken at upload when the judgement brings none.
                // The flight is kept for duplicates as well as verified runs, so that
                // VerifiedRunAsync can get from a duplicate's inputs to the listed run. Who flew
                // is set only on a verified row, as a player when the judgement doesn't say.
                // daily_listed has three states: 1, 0, or null when the judgement says nothing of
                // it.
                await using var update = Command(connection, transaction,
                    """
                    UPDATE replays SET status = @status, message = @message, model = @model, score = @score, claimed_score = @claimed, frames = @frames,
                        run_seconds = @seconds, platform = @platform, game_version = @version, diff_frame = @frame, diff_field = @field,
                        diff_recorded = @recorded, diff_resimulated = @resimulated, fingerprint = COALESCE(@fingerprint, fingerprint), flight = @flight, flown_by = @flown,
                        judged_at = @at, judged_by = @worker, judge_ms = @ms, daily = @daily, daily_listed = @listed, claimed_by = NULL, lease_until = NULL, retry_at = NULL
                    WHERE id = @id AND status = 'verifying' AND claimed_by = @worker
                    """,
                    ("status", judgement.Status), ("message", judgement.Message), ("model", judgement.Model), ("score", judgement.Score),
                    ("claimed", judgement.ClaimedScore), ("frames", judgement.Frames), ("seconds", judgement.RunSeconds), ("platform", judgement.Platform),
                    ("version", judgement.GameVersion), ("frame", difference?.Frame), ("field", difference?.Field), ("recorded", difference?.Recorded),
                    ("resimulated", difference?.Resimulated), ("fingerprint", judgement.Fingerprint),
                    ("flight", judgement.Status is ReplayStatus.Verified or ReplayStatus.Duplicate ? judgement.Flight : null),
                    ("flown", judgement.Status == ReplayStatus.Verified ? judgement.FlownBy ?? FlownBy.Player : null),
                    ("at", now.ToUnixTimeMilliseconds()), ("worker", worker), ("ms", judgement.Milliseconds), ("daily", judgement.Daily),
                    ("listed", judgement.DailyListed is { } dailyListed ? (dailyListed ? 1 : 0) : null), ("id", judgement.Id));
                // No row matched, so the replay is no longer verifying under this worker: its
                // lease ran out and another took it, or it was released or judged meanwhile. The
                // verdict is dropped and not reported.
                if (await update.ExecuteNonQueryAsync(cancellationToken) == 0)
                {
                    continue;
                }
                if (judgement.Status == ReplayStatus.Invalid)
                {
                    // An unreadable upload is worth its verdict, not its bytes.
                    await using var drop = Command(connection, transaction, "DELETE FROM replay_files WHERE id = @id", ("id", judgement.Id));
                    await drop.ExecuteNonQueryAsync(cancellationToken);
                }
                recorded.Add(judgement);
                // Uploads with the same inputs were held back behind this one, and now that the
                // flight and its score are known they can be settled without being flown. After
                // any other verdict they stay queued and are claimed in their turn.
                if (judgement is { Status: ReplayStatus.Verified or ReplayStatus.Duplicate, Flight: not null, Fingerprint: { } run, Score: { } score })
                {
                    recorded.AddRange(await CopiesAsync(connection, transaction, listed, score, run, worker, now, cancellationToken));
                }
            }
            return recorded;
        }, cancellationToken);

    /// <summary>
    /// Puts claimed replays back in the queue without waiting for their leases to end, and returns
    /// how many. A null worker releases the claims of all workers, those of other instances on the
    /// same database included. Attempts are left as they were.
    /// </summary>
    public Task<int> ReleaseAsync(string? worker, CancellationToken cancellationToken) =>
        runs.WriteAsync(async (connection, transaction) =>
        {
            await using var release = worker is null
                ? Command(connection, transaction, "UPDATE replays SET status = 'queued', claimed_by = NULL, lease_until = NULL WHERE status = 'verifying'")
                : Command(connection, transaction, "UPDATE replays SET status = 'queued', claimed_by = NULL, lease_until = NULL WHERE status = 'verifying' AND claimed_by = @worker", ("worker", worker));
            return await release.ExecuteNonQueryAsync(cancellationToken);
        }, cancellationToken);

    public async Task<StoredReplay?> GetAsync(long id, CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT {Columns} FROM replays WHERE id = @id", ("id", id));
        return (await ReadReplaysAsync(command, cancellationToken)).FirstOrDefault();
    }

    /// <summary>
    /// Null when no file is kept under the id, as for an unknown replay or an invalid one.
    /// </summary>
    public async Task<byte[]?> GetFileAsync(long id, CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT data FROM replay_files WHERE id = @id", ("id", id));
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// Shows each device's best run per model: a device with 900 and 700 on one model appears once,
    /// with 900, but one that flew two models can appear twice unless the query names a model.
    /// Equal scores go to the earlier received, then the lower id. The limit stands outside the
    /// subquery so that it counts the rows shown, not those the ranking drops.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(BoardQuery query, CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        var (filters, parameters) = BoardFilters(query);
        await using var command = Command(connection, null,
            $"""
            SELECT {EntryColumns} FROM (
                SELECT {EntryColumns},
                    ROW_NUMBER() OVER (PARTITION BY device_id, model ORDER BY score DESC, received_at, id) AS nth
                FROM replays WHERE {filters}
            ) best
            WHERE nth = 1 ORDER BY score DESC, received_at, id LIMIT @limit
            """,
            [.. parameters, ("limit", query.Limit)]);
        return await ReadEntriesAsync(command, cancellationToken);
    }

    /// <summary>
    /// Counts a device once however many models it flew, so on a board of all models this can be
    /// less than the number of leaderboard rows.
    /// </summary>
    public async Task<long> CountDevicesAsync(BoardQuery query, CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        var (filters, parameters) = BoardFilters(query);
        await using var command = Command(connection, null, $"SELECT COUNT(DISTINCT device_id) FROM replays WHERE {filters}", parameters);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The place is one more than the number of devices whose best score is strictly higher, so
    /// equal scores share a place: with bests of 900, 800, 800 and 500, both 800s are second and
    /// the 500 is fourth. Null when the device has no listed run that day.
    /// </summary>
    public async Task<DailyStanding?> GetDailyStandingAsync(BoardQuery query, string deviceTag, CancellationToken cancellationToken)
    {
        if (query.Day is null)
        {
            throw new ArgumentException("A device's place is asked of a day's board.", nameof(query));
        }
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        var (filters, parameters) = BoardFilters(query);
        await using var own = Command(connection, null,
            $"SELECT {EntryColumns} FROM replays WHERE {filters} AND device_tag = @tag ORDER BY score DESC, received_at, id LIMIT 1", [.. parameters, ("tag", deviceTag)]);
        if ((await ReadEntriesAsync(own, cancellationToken)) is not [var best])
        {
            return null;
        }
        // Grouping by device makes a rival with several better runs count once. The device asking
        // is not counted, since its own highest score is the one compared with.
        await using var above = Command(connection, null,
            $"SELECT COUNT(*) FROM (SELECT device_id FROM replays WHERE {filters} GROUP BY device_id HAVING MAX(score) > @score) better", [.. parameters, ("score", best.Score)]);
        return new DailyStanding(best, 1 + Convert.ToInt64(await above.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A board's filters, which every statement about it shares: verified, who flew, the model; and the day (its runs
    /// that arrived in time), or for every other board no daily run at all.
    /// </summary>
    private static (string Filters, (string, object?)[] Parameters) BoardFilters(BoardQuery query)
    {
        // The fixed conditions are written into the SQL as literals because the boards' partial
        // indexes are defined on those same literals; the query's values go in as parameters.
        // Callers add parameters of their own to these (limit, tag, score), so a new name here
        // must not clash with theirs.
        var filters = new List<string> { "status = 'verified'", "flown_by = @flown" };
        var parameters = new List<(string, object?)> { ("flown", query.FlownBy) };
        if (query.Model is { } model)
        {
            filters.Add("model = @model");
            parameters.Add(("model", model));
        }
        // A verified daily run that arrived too late has a day but daily_listed 0, so it fails
        // both branches and appears on no board.
        if (query.Day is { } day)
        {
            filters.Add("daily = @day AND daily_listed = 1");
            parameters.Add(("day", day));
        }
        else
        {
            filters.Add("daily IS NULL");
        }
        return (string.Join(" AND ", filters), [.. parameters]);
    }

    private static async Task<IReadOnlyList<LeaderboardEntry>> ReadEntriesAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var entries = new List<LeaderboardEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new LeaderboardEntry(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), Time(reader.GetInt64(3)), reader.GetString(4), reader.GetString(5)));
        }
        return entries;
    }

    /// <summary>
    /// Includes replays being verified, those waiting for their retry time and copies held back
    /// behind an earlier upload, so it can be more than a claim would find.
    /// </summary>
    public async Task<long> CountWaitingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT COUNT(*) FROM replays WHERE {Waiting}");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    public async Task<ReplayOverview> GetOverviewAsync(int suspicious, CancellationToken cancellationToken)
    {
        await using var connection = await runs.OpenReaderAsync(cancellationToken);
        // A status that no replay has gets no entry, so a reader of the overview must take a
        // missing key as zero.
        var byStatus = new Dictionary<string, long>(StringComparer.Ordinal);
        await using (var counts = Command(connection, null, "SELECT status, COUNT(*) FROM replays GROUP BY status"))
        await using (var reader = await counts.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                byStatus[reader.GetString(0)] = reader.GetInt64(1);
            }
        }
        DateTimeOffset? oldest;
        await using (var first = Command(connection, null, $"SELECT MIN(received_at) FROM replays WHERE {Waiting}"))
        {
            // MIN over no rows still returns one row holding NULL, which arrives as DBNull; both
            // that and null mean that nothing is waiting.
            oldest = await first.ExecuteScalarAsync(cancellationToken) is { } at and not DBNull ? Time(Convert.ToInt64(at, CultureInfo.InvariantCulture)) : null;
        }
        IReadOnlyList<StoredReplay> latest;
        await using (var recent = Command(connection, null, $"SELECT {Columns} FROM replays WHERE status IN ('mismatch', 'unverifiable') ORDER BY id DESC LIMIT @count", ("count", suspicious)))
        {
            latest = await ReadReplaysAsync(recent, cancellationToken);
        }
        // GetLeaderboardAsync opens a reader connection of its own while this one is still open,
        // so an overview holds two for a moment.
        return new ReplayOverview(byStatus, oldest, latest, await GetLeaderboardAsync(new BoardQuery(), cancellationToken));
    }

    /// <summary>
    /// The same flight is listed once, under the replay uploaded first: a later upload of it in another file (with
    /// inputs that changed nothing, say) is a duplicate, and one verified before an earlier upload of the same flight
    /// (which waited longer for its verdict) gives way to it.
    /// </summary>
    private async Task<(Judgement Judgement, long Listed)> AgainstEarlierRunAsync(DbConnection connection, DbTransaction transaction, Judgement judgement, byte[] flight,
        CancellationToken cancellationToken)
    {
        // The lock has to be taken before the query below, so that the query sees what the other
        // instance committed. The key is the first eight bytes of the flight, which must be at
        // least that long; two flights that share them merely wait for each other, as the query
        // compares the whole value. SQLite needs no lock, having a single writer connection.
        if (postgres)
        {
            // Another instance verifying a copy of the same run waits here until this transaction has committed.
            await using var hold = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("key", BinaryPrimitives.ReadInt64BigEndian(flight)));
            await hold.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var listed = Command(connection, transaction, "SELECT id FROM replays WHERE flight = @flight AND status = 'verified' AND id <> @id", ("flight", flight), ("id", judgement.Id));
        if (await listed.ExecuteScalarAsync(cancellationToken) is not { } found || found is DBNull)
        {
            return (judgement, judgement.Id);
        }
        var other = Convert.ToInt64(found, CultureInfo.InvariantCulture);
        // Ids grow as uploads are stored, so the lower id is the earlier upload. If 9 is listed
        // and 12 is now verified, 12 becomes a duplicate of 9; if 12 was listed first and 9 is
        // verified after it, 12 is demoted below and 9 takes its place.
        if (other < judgement.Id)
        {
            return (judgement with { Status = ReplayStatus.Duplicate, Message = SameRun(other) }, other);
        }
        // Only the status and message change. The demoted row keeps its flight, so later uploads
        // with its inputs are still led to the run now listed.
        await using var demote = Command(connection, transaction, "UPDATE replays SET status = 'duplicate', message = @message WHERE id = @other",
            ("message", SameRun(judgement.Id)), ("other", other));
        await demote.ExecuteNonQueryAsync(cancellationToken);
        return (judgement, judgement.Id);
    }

    /// <summary>
    /// The verified upload of the flight that a run's inputs flew, with its score, if one is listed: its own, or the
    /// one an upload with the same inputs was found a duplicate of.
    /// </summary>
    private static async Task<(long Id, int Score)?> VerifiedRunAsync(DbConnection connection, DbTransaction transaction, byte[] fingerprint, CancellationToken cancellationToken)
    {
        // The join takes two steps: from any row with these inputs whose flight is known, to the
        // verified row of that flight, which may be the same row. If replay 20 was a duplicate of
        // 7 with slightly different inputs, an upload with the inputs of 20 finds 7 and its score.
        await using var find = Command(connection, transaction,
            """
            SELECT listed.id, listed.score FROM replays flown JOIN replays listed ON listed.flight = flown.flight AND listed.status = 'verified'
            WHERE flown.fingerprint = @fingerprint AND flown.flight IS NOT NULL
            ORDER BY listed.id LIMIT 1
            """,
            ("fingerprint", fingerprint));
        await using var reader = await find.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetInt64(0), reader.GetInt32(1)) : null;
    }

    /// <summary>The later uploads with a run's inputs, waiting behind it, judged as copies of the upload its flight is listed under.</summary>
    private static async Task<IReadOnlyList<Judgement>> CopiesAsync(DbConnection connection, DbTransaction transaction, long listed, int score, byte[] fingerprint, string worker,
        DateTimeOffset now, CancellationToken cancellationToken)
    {
        var copies = new List<Judgement>();
        // Compared with the listed id, which can be lower than that of the replay just judged.
        // Only queued rows are settled; one that a worker is already verifying is left for that
        // worker's verdict.
        await using (var find = Command(connection, transaction, "SELECT id, claimed_score, frames, platform FROM replays WHERE fingerprint = @fingerprint AND id > @id AND status = 'queued'",
            ("fingerprint", fingerprint), ("id", listed)))
        await using (var reader = await find.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                // Carries just what AsCopy compares and reports: the claimed score, the frames and
                // the platform.
                var waiting = new Judgement(reader.GetInt64(0), ReplayStatus.Queued, "", ClaimedScore: reader.IsDBNull(1) ? null : reader.GetInt32(1),
                    Frames: reader.IsDBNull(2) ? null : reader.GetInt32(2), Platform: reader.IsDBNull(3) ? null : reader.GetString(3));
                copies.Add(AsCopy(waiting, listed, score));
            }
        }
        // The updates wait until the reader above is closed, because an Npgsql connection can't
        // run another command while a reader is open on it.
        foreach (var copy in copies)
        {
            var difference = copy.Difference;
            // Model, flight and who flew are not filled in for a copy; its message names the
            // replay that has them.
            await using var update = Command(connection, transaction,
                """
                UPDATE replays SET status = @status, message = @message, score = @score, diff_frame = @frame, diff_field = @field, diff_recorded = @recorded,
                    diff_resimulated = @resimulated, judged_at = @at, judged_by = @worker, claimed_by = NULL, lease_until = NULL, retry_at = NULL
                WHERE id = @id
                """,
                ("status", copy.Status), ("message", copy.Message), ("score", copy.Score), ("frame", difference?.Frame), ("field", difference?.Field),
                ("recorded", difference?.Recorded), ("resimulated", difference?.Resimulated), ("at", now.ToUnixTimeMilliseconds()), ("worker", worker), ("id", copy.Id));
            await update.ExecuteNonQueryAsync(cancellationToken);
        }
        return copies;
    }

    /// <summary>
    /// An upload with the inputs of a listed run: a duplicate when it claims the score that flight came to; otherwise a
    /// forgery, known without flying it again: a mismatch, or unverifiable when it claims another platform (whose math
    /// library might have given another score), so that it is listed among the suspicious runs either way.
    /// </summary>
    private static Judgement AsCopy(Judgement copy, long listed, int score)
    {
        // With a listed score of 1200, a copy claiming 1200 is a duplicate, and one claiming 5000
        // is stored with score 1200 and a difference of 5000 recorded against 1200. A copy that
        // claims no score is not equal to any, so it takes the second path with an empty recorded
        // value.
        if (copy.ClaimedScore == score)
        {
            return copy with { Status = ReplayStatus.Duplicate, Message = SameRun(listed) };
        }
        var here = copy.Platform == ReplayPlatform.Current;
        var claim = string.Create(CultureInfo.InvariantCulture, $"it claims a score of {copy.ClaimedScore}, and the same inputs flew to {score} in replay {listed}");
        return copy with
        {
            Status = here ? ReplayStatus.Mismatch : ReplayStatus.Unverifiable,
            Message = here ? $"the replay differs: {claim}" : $"unverifiable here: the replay differs: {claim}; it was recorded on {copy.Platform} and this is {ReplayPlatform.Current}",
            Score = score,
            Difference = new DifferenceFound(copy.Frames ?? 0, "score", Convert.ToString(copy.ClaimedScore, CultureInfo.InvariantCulture) ?? "", score.ToString(CultureInfo.InvariantCulture)),
        };
    }

    private static string SameRun(long id) => string.Create(CultureInfo.InvariantCulture, $"the same run as replay {id}, uploaded before; it is listed once, under that replay");

    /// <summary>
    /// Expects the columns in the order of Columns. Those a replay may lack until it is judged are
    /// read through null checks.
    /// </summary>
    private static async Task<IReadOnlyList<StoredReplay>> ReadReplaysAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var replays = new List<StoredReplay>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            int? Int(int i) => reader.IsDBNull(i) ? null : reader.GetInt32(i);
            string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
            // diff_frame decides whether there is a difference at all: when it is null the other
            // three are ignored, and when it is set, missing texts become empty ones.
            var difference = Int(14) is { } frame ? new DifferenceFound(frame, Text(15) ?? "", Text(16) ?? "", Text(17) ?? "") : null;
            replays.Add(new StoredReplay(
                reader.GetInt64(0), reader.GetString(1), reader.GetString(2), Time(reader.GetInt64(3)), reader.GetInt32(4), reader.GetInt32(5),
                Text(6), Text(7), Int(8), Int(9), Int(10), reader.IsDBNull(11) ? null : reader.GetDouble(11), Text(12), Text(13), difference,
                reader.IsDBNull(18) ? null : Time(reader.GetInt64(18)), Text(19), Int(20), Int(21) is { } listed ? listed == 1 : null));
        }
        return replays;
    }

    private static DateTimeOffset Time(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);

    private static string List(string name, int count) => string.Join(", ", Enumerable.Range(0, count).Select(i => $"@{name}{i}"));

    private static (string, object?)[] Numbered(string name, IReadOnlyList<long> values) =>
        [.. values.Select((value, i) => ($"{name}{i}", (object?)value))];

    /// <summary>
    /// A null value is sent as DBNull, so an update clears the column. Statements that belong to a
    /// write must pass its transaction; reads pass null. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.Add(SqlParameters.Of(command, name, value ?? DBNull.Value));
        }
        return command;
    }
}
