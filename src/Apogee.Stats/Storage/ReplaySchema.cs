namespace Apogee.Stats.Storage;

/// <summary>
/// The replay tables, a schema step of each back end. replays: one row per uploaded file, with its state and, once
/// judged, its verdict (times are Unix milliseconds in both back ends); replay_files: the files, apart so that the
/// queue and the leaderboard read small rows. The partial indexes keep the queue, the leaderboard and the
/// one-verified-row-per-run rule cheap whatever the number of verdicts.
/// </summary>
public static class ReplaySchema
{
    public static IReadOnlyList<string> Sqlite { get; } = Statements("INTEGER PRIMARY KEY", "INTEGER PRIMARY KEY", "BLOB", "REAL");

    public static IReadOnlyList<string> Postgres { get; } = Statements("bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "bigint PRIMARY KEY", "bytea", "double precision");

    /// <summary>
    /// The next step, the same in both back ends: who flew each verified run (the runs verified before were judged
    /// without asking, and count as players'), when a replay that ran out of time is to be tried again, the boards
    /// apart for players and the autopilot, and the two fingerprints: the fingerprint of what a run read (now taken
    /// for every readable upload, indexed so that a copy finds the first upload of its run) and of what a verified
    /// one did (the fingerprint kept until now, one verified row per flight).
    /// </summary>
    public static IReadOnlyList<string> SqliteWhoFlew { get; } = WhoFlew("BLOB");

    public static IReadOnlyList<string> PostgresWhoFlew { get; } = WhoFlew("bytea");

    private static IReadOnlyList<string> WhoFlew(string bytes) =>
    [
        "ALTER TABLE replays ADD COLUMN flown_by TEXT",
        "ALTER TABLE replays ADD COLUMN retry_at BIGINT",
        $"ALTER TABLE replays ADD COLUMN flight {bytes}",
        "UPDATE replays SET flown_by = 'player' WHERE status = 'verified'",
        "UPDATE replays SET flight = fingerprint, fingerprint = NULL",
        "CREATE UNIQUE INDEX replays_one_flight ON replays (flight) WHERE status = 'verified'",
        "DROP INDEX replays_board",
        "DROP INDEX replays_best",
        "CREATE INDEX replays_board ON replays (flown_by, model, score DESC, received_at, id) WHERE status = 'verified'",
        "CREATE INDEX replays_best ON replays (flown_by, score DESC, received_at, id) WHERE status = 'verified'",
        "CREATE INDEX replays_run ON replays (fingerprint, id) WHERE fingerprint IS NOT NULL",
    ];

    /// <summary>
    /// Daily climbs, the step after: daily is the day a verified daily run flew (yyyymmdd), daily_listed is 1 when it
    /// arrived in time for that day's board; device_tag is the uploading device's public tag, so that a device can ask
    /// for its own place. The main boards list no daily run (a known sky could be flown again and again).
    /// </summary>
    public static IReadOnlyList<string> Daily { get; } =
    [
        "ALTER TABLE replays ADD COLUMN daily INTEGER",
        "ALTER TABLE replays ADD COLUMN daily_listed INTEGER",
        "ALTER TABLE replays ADD COLUMN device_tag TEXT",
        "CREATE INDEX replays_daily_board ON replays (daily, flown_by, score DESC, received_at, id) WHERE status = 'verified' AND daily_listed = 1",
        "CREATE INDEX replays_daily_device ON replays (daily, device_tag, flown_by, score DESC) WHERE status = 'verified' AND daily_listed = 1",
    ];

    private static IReadOnlyList<string> Statements(string key, string fileKey, string bytes, string real) =>
    [
        $"""
        CREATE TABLE replays (
            id {key},
            sha256 {bytes} NOT NULL UNIQUE,
            device_id TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            size INTEGER NOT NULL,
            status TEXT NOT NULL,
            claimed_by TEXT,
            lease_until BIGINT,
            attempts INTEGER NOT NULL DEFAULT 0,
            message TEXT,
            model TEXT,
            score INTEGER,
            claimed_score INTEGER,
            frames INTEGER,
            run_seconds {real},
            platform TEXT,
            game_version TEXT,
            diff_frame INTEGER,
            diff_field TEXT,
            diff_recorded TEXT,
            diff_resimulated TEXT,
            fingerprint {bytes},
            judged_at BIGINT,
            judged_by TEXT,
            judge_ms INTEGER
        )
        """,
        $"CREATE TABLE replay_files (id {fileKey}, data {bytes} NOT NULL)",
        "CREATE INDEX replays_waiting ON replays (id) WHERE status IN ('queued', 'verifying')",
        "CREATE INDEX replays_board ON replays (model, score DESC, received_at, id) WHERE status = 'verified'",
        "CREATE INDEX replays_best ON replays (score DESC, received_at, id) WHERE status = 'verified'",
        "CREATE UNIQUE INDEX replays_one_run ON replays (fingerprint) WHERE status = 'verified'",
        "CREATE INDEX replays_by_status ON replays (status, id)",
    ];
}
