/*
 * Uploads replay files to a running service over HTTPS, asks for the verdict on each and checks
 * what the leaderboard, the status address, the file download and the tables then show. The tests
 * stand once in the abstract class and use the Host and Storage of its base class; the two sealed
 * classes at the end only choose the database, so each test runs on SQLite and on PostgreSQL.
 * Genuine, edited and copied files come from SampleReplays, and a table of edits with their
 * expected verdicts drives the theory on unusable files.
 */
using System.Net;
using System.Text.Json;
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Operator;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>
/// Replays uploaded over real HTTPS, re-simulated by the service with the game's own content, judged, and the
/// verified ones listed; each test has its own service and its own empty storage.
/// </summary>
public abstract class ReplayVerificationTests : ServiceOnStorage
{
    [Fact]
    public async Task A_flown_run_is_stored_at_once_verified_with_its_re_simulated_score_listed_and_downloadable()
    {
        // The raw bytes are what is uploaded and later compared with the download; the parsed
        // replay only supplies the expected score and frame count.
        var file = SampleReplays.Run(0);
        var replay = ReplayFile.Read(file);

        using var request = ReplayUploads.Request(file, Host.Key);
        using var response = await Host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        using var accepted = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var id = accepted.RootElement.GetProperty("id").GetInt64();
        // The body and the Location header must give the same relative address. OriginalString is
        // read because most other parts of a relative Uri throw when asked for.
        Assert.Equal($"/api/replays/{id}", accepted.RootElement.GetProperty("statusUrl").GetString());
        Assert.Equal($"/api/replays/{id}", response.Headers.Location?.OriginalString);
        // Counted before the verdict is asked for, so the file must already be in storage when the
        // 202 is answered, whatever the verification does later.
        Assert.Equal(1, await Storage.CountAsync("SELECT COUNT(*) FROM replay_files"));

        var verdict = await ReplayUploads.VerdictAsync(Host.Client, id);
        Assert.Equal("verified", verdict.GetProperty("status").GetString());
        Assert.Equal(replay.Result.Score, verdict.GetProperty("score").GetInt32());
        Assert.Equal("FAST", verdict.GetProperty("model").GetString());
        Assert.Equal(replay.Frames.Count, verdict.GetProperty("frames").GetInt32());
        Assert.Equal(DeviceTag.Of(ReplayUploads.Device), verdict.GetProperty("device").GetString());
        // Not kept by caches: an earlier upload of the same run, verified later, would make this one a duplicate.
        using (var status = await Host.Client.GetAsync($"/api/replays/{id}"))
        {
            Assert.True(status.Headers.CacheControl?.NoStore, "a verified replay's status is cached");
        }

        // The query says "fast" while the row below says "FAST", so the model filter must ignore
        // case.
        var board = await ReplayUploads.LeaderboardAsync(Host.Client, "?model=fast&limit=10");
        var row = Assert.Single(board.GetProperty("entries").EnumerateArray());
        // One tuple comparison covers the whole row. The device is shown as its tag, DeviceTag.Of,
        // not as the identifier the uploader sent.
        Assert.Equal((1, replay.Result.Score, "FAST", DeviceTag.Of(ReplayUploads.Device), id),
            (row.GetProperty("rank").GetInt32(), row.GetProperty("score").GetInt32(), row.GetProperty("model").GetString(), row.GetProperty("device").GetString(), row.GetProperty("replay").GetInt64()));
        // The two minutes back leave room for a slow verification, while a default or stale date
        // still falls outside the range.
        Assert.InRange(row.GetProperty("date").GetDateTime(), DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddSeconds(1));
        // The only listed run is a FAST one, so an empty list for another model shows that the
        // filter is applied and not just echoed.
        Assert.Empty((await ReplayUploads.LeaderboardAsync(Host.Client, "?model=EMP")).GetProperty("entries").EnumerateArray());

        using var download = await Host.Client.GetAsync($"/api/replays/{id}/file");
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(file, await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Only the names are handed to xUnit, because a delegate cannot be serialised as theory data;
    /// the test looks up the rest of the case by its name. The list is built on each call, so a
    /// case added to the table is run without further changes.
    /// </summary>
    public static TheoryData<string> Edits => [.. EditedReplays.Keys];

    /// <summary>How each kind of file is judged, and that none but a genuine run reaches the leaderboard.</summary>
    private static readonly Dictionary<string, (string Status, string Field, Func<byte[]> File)> EditedReplays = new()
    {
        ["score raised by one"] = ("mismatch", "score", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Result with { Score = r.Result.Score + 1 }))),
        ["a checkpoint changed"] = ("mismatch", "hull", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Result with { Checkpoints = Changed(r.Result, 2, "hull") }))),
        ["header names another model"] = ("mismatch", "model", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Header with { Model = "emp" }))),
        ["differs, from another platform"] = ("unverifiable", "hull",
            () => SampleReplays.Edited(1, r => SampleReplays.With(SampleReplays.With(r, r.Header with { Platform = "windows-x64" }), r.Result with { Checkpoints = Changed(r.Result, 2, "hull") }))),
        ["another game version"] = ("unsupported", "", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Header with { GameVersion = "0.9.0" }))),
        ["other content"] = ("unsupported", "", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Header with { ContentDigest = new string('a', 64) }))),
        ["not a replay"] = ("invalid", "", () => "this is not a replay, only some text"u8.ToArray()),
        ["cut short"] = ("invalid", "", () => SampleReplays.Run(1)[..^40]),
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public async Task An_edited_or_unusable_replay_gets_its_verdict_and_is_never_listed(string edit)
    {
        // The file is built only here, by calling make, so a case that fails to build its replay
        // fails alone and not the whole class.
        var (status, field, make) = EditedReplays[edit];
        var (uploaded, id) = await ReplayUploads.UploadAsync(Host.Client, make(), Host.Key);
        // Even a file that is no replay at all is accepted with 202, since the judgement comes
        // later as the verdict.
        Assert.Equal(HttpStatusCode.Accepted, uploaded);

        var verdict = await ReplayUploads.VerdictAsync(Host.Client, id);

        Assert.Equal(status, verdict.GetProperty("status").GetString());
        Assert.False(string.IsNullOrWhiteSpace(verdict.GetProperty("message").GetString()));
        using (var asked = await Host.Client.GetAsync($"/api/replays/{id}"))
        {
            // Unlike a verified replay, whose status is marked no-store, these verdicts may be
            // cached for five minutes.
            Assert.Equal(TimeSpan.FromMinutes(5), asked.Headers.CacheControl?.MaxAge);
        }
        // The field is empty for the cases judged without a re-simulated difference, such as
        // another game version; only the others have a "difference" to look into.
        if (field.Length > 0)
        {
            Assert.Equal(field, verdict.GetProperty("difference").GetProperty("field").GetString());
        }
        // This case has the same changed hull value as "a checkpoint changed", but its header
        // names another platform, which turns the verdict from mismatch into unverifiable.
        if (status == "unverifiable")
        {
            Assert.StartsWith("unverifiable here", verdict.GetProperty("message").GetString(), StringComparison.Ordinal);
        }
        Assert.Empty((await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").EnumerateArray());
        using var download = await Host.Client.GetAsync($"/api/replays/{id}/file");
        // Only an invalid file is dropped: its row in replay_files goes and the download answers
        // 410. The other verdicts keep the file and still serve it.
        Assert.Equal(status == "invalid" ? HttpStatusCode.Gone : HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(status == "invalid" ? 0 : 1, await Storage.CountAsync("SELECT COUNT(*) FROM replay_files"));
        Assert.Equal(0, await Storage.CountRunsAsync());
    }

    [Fact]
    public async Task The_same_run_is_listed_once_whether_it_comes_again_in_the_same_file_or_in_another()
    {
        var (first, id) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(2), Host.Key);
        // Byte for byte the same file from another device gives 200 instead of 202 and the first
        // upload's id, so nothing new is stored.
        var (again, sameId) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(2), Host.Key, "another-device");
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.OK, id), (first, again, sameId));
        Assert.Equal("verified", (await ReplayUploads.VerdictAsync(Host.Client, id)).GetProperty("status").GetString());

        // The copy holds the same run in a different file, so it is taken in as a new replay and
        // found out only by its verdict, which must name the first one.
        var (_, copyId) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Copy(2, 1), Host.Key, "another-device");
        var copy = await ReplayUploads.VerdictAsync(Host.Client, copyId);

        Assert.Equal("duplicate", copy.GetProperty("status").GetString());
        Assert.Contains($"replay {id}", copy.GetProperty("message").GetString(), StringComparison.Ordinal);
        var row = Assert.Single((await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").EnumerateArray());
        // The listed row stays with the first upload and its device; a later copy cannot take the
        // run over.
        Assert.Equal((id, DeviceTag.Of(ReplayUploads.Device)), (row.GetProperty("replay").GetInt64(), row.GetProperty("device").GetString()));
        // Three uploads leave two rows: the first file and the copy. The identical second upload
        // added none.
        Assert.Equal(2, await Storage.CountAsync("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task The_leaderboard_ranks_the_best_verified_runs_per_model_and_ties_share_a_place()
    {
        var scores = new List<int>();
        // Each verdict is awaited before the next upload, so all five runs are judged by the time
        // the board is read.
        for (var i = 0; i < 5; i++)
        {
            var (_, id) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(i), Host.Key, $"device-{i}");
            scores.Add((await ReplayUploads.VerdictAsync(Host.Client, id)).GetProperty("score").GetInt32());
        }

        var board = await ReplayUploads.LeaderboardAsync(Host.Client, "?model=FAST&limit=3");
        var rows = board.GetProperty("entries").EnumerateArray().ToList();

        Assert.Equal("FAST", board.GetProperty("model").GetString());
        // The expected order is worked out from the verdicts, so the sample scores are not written
        // down here.
        Assert.Equal(scores.OrderDescending().Take(3), rows.Select(row => row.GetProperty("score").GetInt32()));
        // Plain 1, 2, 3 needs the three best sample scores to differ, since equal scores would
        // share a rank.
        Assert.Equal([1, 2, 3], rows.Select(row => row.GetProperty("rank").GetInt32()));
        Assert.Equal(5, (await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").GetArrayLength());
        // Both nines take place 1, the seven has two better scores and so is third, and the five
        // is fourth: place 2 is skipped.
        Assert.Equal([1, 1, 3, 4], LeaderboardRanks([9, 9, 7, 5]));
    }

    /// <summary>
    /// Limits of 0 and 101 are refused just outside the range, a model may be given only once, and
    /// an id must be a positive number without leading zeros. The twenty-digit id is too big for a
    /// long, which ends at nineteen digits, and must still give 400. The id 12345 is well formed
    /// but absent from the empty storage, hence 404.
    /// </summary>
    public static TheoryData<string, int> BadQueries => new()
    {
        { "/api/leaderboard?model=SATURN", 400 },
        { "/api/leaderboard?model=UNKNOWN", 400 },
        { "/api/leaderboard?model=fast&model=emp", 400 },
        { "/api/leaderboard?limit=0", 400 },
        { "/api/leaderboard?limit=101", 400 },
        { "/api/leaderboard?limit=ten", 400 },
        { "/api/leaderboard?limit=-1", 400 },
        { "/api/replays/0", 400 },
        { "/api/replays/007", 400 },
        { "/api/replays/abc", 400 },
        { "/api/replays/99999999999999999999", 400 },
        { "/api/replays/12345", 404 },
        { "/api/replays/12345/file", 404 },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_bad_query_gets_its_status_and_a_reason(string path, int status)
    {
        using var response = await Host.Client.GetAsync(path);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await StatsHost.ReasonAsync(response)));
    }

    /// <summary>
    /// Calls the ranking directly with made-up entries, so ties can be tried without needing
    /// replays of equal score. The scores are passed best first.
    /// </summary>
    private static int[] LeaderboardRanks(int[] scores) =>
        [.. Api.LeaderboardCache.Rank([.. scores.Select((score, i) => new Storage.LeaderboardEntry(i + 1, "FAST", score, DateTimeOffset.UnixEpoch, "d"))]).Select(row => row.Rank)];

    /// <summary>The checkpoints with one value of one checkpoint flipped in its lowest bit.</summary>
    private static long[] Changed(RunResult result, int checkpoint, string field)
    {
        // The array is cloned because a "with" copy of the result shares it with the result it was
        // made from, and a change in place would alter both.
        var copy = (long[])result.Checkpoints.Clone();
        // The values lie flat, one checkpoint after another: with 10 fields, field 3 of checkpoint
        // 2 is at 2 * 10 + 3 = 23. The XOR turns 6 into 7 and 7 into 6, the smallest difference
        // there can be. The field must be one of CheckpointFields, as IndexOf gives -1 for others
        // and that would hit the checkpoint before.
        copy[(checkpoint * result.CheckpointFields.Count) + result.CheckpointFields.ToList().IndexOf(field)] ^= 1;
        return copy;
    }
}

public sealed class SqliteReplayVerificationTests : ReplayVerificationTests
{
    /// <summary>
    /// The type argument is spelled out because a Task of the derived storage does not convert to a
    /// Task of the base type.
    /// </summary>
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresReplayVerificationTests : ReplayVerificationTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
