/*
 * Uploads replays to a running service, waits for it to judge them, and checks the verdict, the
 * leaderboard and the stored rows. A test usually gets an id from UploadAsync, passes it to
 * VerdictAsync, and reads the JSON that comes back. Altered replays are made from flown sample
 * runs, with Thinned, WithIdleKey, ZeroLength and Changed each bending one aspect of the
 * recording. The tests sit in an abstract class and run once per database, through the two
 * subclasses at the end, which differ only in the storage they create. Row counts cover whole
 * tables, so each test depends on starting with empty storage.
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
    /// <summary>
    /// Follows one good replay through its whole life: accepted, judged, listed and downloaded. The
    /// later tests check single steps of this path and what departs from it.
    /// </summary>
    [Fact]
    public async Task A_flown_run_is_stored_at_once_verified_with_its_re_simulated_score_listed_and_downloadable()
    {
        var file = SampleReplays.Run(0);
        var replay = ReplayFile.Read(file);

        // Built and sent by hand, because the test needs the Location header and the raw body,
        // which UploadAsync does not hand back.
        using var request = ReplayUploads.Request(file, Host.Key);
        using var response = await Host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        using var accepted = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var id = accepted.RootElement.GetProperty("id").GetInt64();
        Assert.Equal($"/api/replays/{id}", accepted.RootElement.GetProperty("statusUrl").GetString());
        Assert.Equal($"/api/replays/{id}", response.Headers.Location?.OriginalString);
        // Checked before waiting for the verdict: the file has to be in storage by the time the
        // upload is answered, not only once it has been judged.
        Assert.Equal(1, await Storage.CountAsync("SELECT COUNT(*) FROM replay_files"));

        var verdict = await ReplayUploads.VerdictAsync(Host.Client, id);
        Assert.Equal("verified", verdict.GetProperty("status").GetString());
        // The sample's recorded result is the yardstick. The service's score, model and frame
        // count must agree with what the file says.
        Assert.Equal(replay.Result.Score, verdict.GetProperty("score").GetInt32());
        Assert.Equal("FAST", verdict.GetProperty("model").GetString());
        Assert.Equal(replay.Frames.Count, verdict.GetProperty("frames").GetInt32());
        // The service shows a tag derived from the device id, not the id that was uploaded, and
        // the leaderboard row below uses the same tag.
        Assert.Equal(DeviceTag.Of(ReplayUploads.Device), verdict.GetProperty("device").GetString());
        // Not kept by caches: an earlier upload of the same run, verified later, would make this one a duplicate.
        using (var status = await Host.Client.GetAsync($"/api/replays/{id}"))
        {
            Assert.True(status.Headers.CacheControl?.NoStore, "a verified replay's status is cached");
        }

        // The query says "fast" and the row comes back as "FAST", so model names are matched
        // without regard to case.
        var board = await ReplayUploads.LeaderboardAsync(Host.Client, "?model=fast&limit=10");
        var row = Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal((1, replay.Result.Score, "FAST", DeviceTag.Of(ReplayUploads.Device), id),
            (row.GetProperty("rank").GetInt32(), row.GetProperty("score").GetInt32(), row.GetProperty("model").GetString(), row.GetProperty("device").GetString(), row.GetProperty("replay").GetInt64()));
        // The window reaches two minutes back to leave time for judging, and one second ahead for
        // small differences between clocks.
        Assert.InRange(row.GetProperty("date").GetDateTime(), DateTime.UtcNow.AddMinutes(-2), DateTime.UtcNow.AddSeconds(1));
        Assert.Empty((await ReplayUploads.LeaderboardAsync(Host.Client, "?model=EMP")).GetProperty("entries").EnumerateArray());

        using var download = await Host.Client.GetAsync($"/api/replays/{id}/file");
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        // The download must equal the upload byte for byte, so the service may not re-encode what
        // it stores.
        Assert.Equal(file, await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Only the names become theory data. Each entry's function builds its file when its own case
    /// runs, so listing the cases flies and edits nothing.
    /// </summary>
    public static TheoryData<string> Hostile => [.. HostileReplays.Keys];

    /// <summary>
    /// The hostile replays and how each is judged: edited files, unusable ones, and runs that really were flown, as a
    /// modified client flies them, which re-simulate exactly and are refused for what the game itself never records.
    /// None reaches a leaderboard.
    /// </summary>
    private static readonly Dictionary<string, (string Status, string Field, Func<byte[]> File)> HostileReplays = new()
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
        ["a million frames and two million events in 3 KB"] = ("unsupported", "", () => SampleReplays.Marathon(1, 1_000_000, 2)),
        ["every other checkpoint, at twice the interval"] = ("unsupported", "", () => SampleReplays.Edited(1, r => SampleReplays.With(r, Thinned(r.Result, 2)))),
        ["1 ms frames"] = ("implausible", "", () => ModifiedClient.File("1 ms frames")),
        ["0.1 s frames"] = ("implausible", "", () => ModifiedClient.File("0.1 s frames")),
        ["three 1 ms frames in every four"] = ("implausible", "", () => ModifiedClient.File("three 1 ms frames in every four")),
        ["three zero-length frames in every four"] = ("implausible", "", () => SampleReplays.Edited(1, r => SampleReplays.With(r, ZeroLength(r.Frames)))),
        ["paused, then the program stopped"] = ("unfinished", "", () => ModifiedClient.File("paused, then the program stopped")),
        ["restarted before the game over"] = ("unfinished", "", () => ModifiedClient.File("restarted before the game over")),
        ["a model it has not unlocked"] = ("unreachable", "", () => ModifiedClient.File("a model it has not unlocked")),
        ["a best score below zero"] = ("unreachable", "", () => ModifiedClient.File("a best score below zero")),
        ["its time slowed down from the start"] = ("unreachable", "", () => SampleReplays.Edited(1, r => SampleReplays.With(r, r.Start with { Clock = r.Start.Clock with { TimeScale = 0.5f } }))),
    };

    /// <summary>
    /// One test covers every kind of refusal, so the checks that differ depend on the expected
    /// status: "invalid" decides what becomes of the file, "unverifiable" how the message begins,
    /// and a non-empty field whether a difference must be named. To add a kind, add an entry to
    /// HostileReplays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_replay_gets_its_verdict_and_is_never_listed(string kind)
    {
        var (status, field, make) = HostileReplays[kind];
        // Even a file that is no replay at all gets 202 here. The upload's answer says only that
        // it was taken in; what is wrong with it comes with the verdict.
        var (uploaded, id) = await ReplayUploads.UploadAsync(Host.Client, make(), Host.Key);
        Assert.Equal(HttpStatusCode.Accepted, uploaded);

        var verdict = await ReplayUploads.VerdictAsync(Host.Client, id);

        Assert.Equal(status, verdict.GetProperty("status").GetString());
        var message = verdict.GetProperty("message").GetString();
        Assert.False(string.IsNullOrWhiteSpace(message));
        Assert.DoesNotContain('\n', message!);
        // Who flew the run is reported for verified replays only, so the property has to be absent
        // here, not merely null.
        Assert.False(verdict.TryGetProperty("flownBy", out _));
        // These verdicts may be cached for five minutes, while a verified one is marked no-store
        // because it can still turn into a duplicate.
        using (var asked = await Host.Client.GetAsync($"/api/replays/{id}"))
        {
            Assert.Equal(TimeSpan.FromMinutes(5), asked.Headers.CacheControl?.MaxAge);
        }
        // An empty field in the table means that no difference is checked. Otherwise it is the
        // first thing said to differ: "hull", for example, when Changed has altered a hull value
        // in a checkpoint.
        if (field.Length > 0)
        {
            Assert.Equal(field, verdict.GetProperty("difference").GetProperty("field").GetString());
        }
        if (status == "unverifiable")
        {
            Assert.StartsWith("unverifiable here", message, StringComparison.Ordinal);
        }
        // Asks for the default board and for the autopilot's, since a refused run could slip onto
        // either.
        foreach (var board in new[] { "", "?flown=autopilot" })
        {
            Assert.Empty((await ReplayUploads.LeaderboardAsync(Host.Client, board)).GetProperty("entries").EnumerateArray());
        }
        using var download = await Host.Client.GetAsync($"/api/replays/{id}/file");
        // A file judged invalid is dropped and its address answers 410, while the row in replays
        // remains to carry the verdict. Files refused for other reasons can still be downloaded.
        Assert.Equal(status == "invalid" ? HttpStatusCode.Gone : HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(status == "invalid" ? 0 : 1, await Storage.CountAsync("SELECT COUNT(*) FROM replay_files"));
        // Uploading a replay must not add to the separately posted runs either.
        Assert.Equal(0, await Storage.CountRunsAsync());
    }

    /// <summary>
    /// Uploads two autopilot runs, one that says so and one with the mark taken out, and one
    /// player's run. Both autopilot runs must be recognised, so the verdict can't rest on the mark
    /// alone.
    /// </summary>
    [Fact]
    public async Task The_autopilots_runs_are_verified_as_its_own_kept_off_the_board_and_listed_apart()
    {
        // Each run gets a device of its own, because the board shows a device once per model and
        // would otherwise hide one of the two.
        var uploads = new[] { ("the autopilot's, marked", "soak-machine"), ("the autopilot's, the mark removed", "demo-phone") };
        var ids = new List<long>();
        foreach (var (kind, device) in uploads)
        {
            var (status, id) = await ReplayUploads.UploadAsync(Host.Client, ModifiedClient.File(kind), Host.Key, device);
            Assert.Equal(HttpStatusCode.Accepted, status);
            ids.Add(id);
        }
        var (_, playerId) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(0), Host.Key, "player-phone");

        // Task.WhenAll returns results in the order of ids, whichever finishes first. The checks
        // on verdicts[0] and verdicts[1] rely on that: the first is the marked run, the second the
        // one without its mark.
        var verdicts = await Task.WhenAll(ids.Select(id => ReplayUploads.VerdictAsync(Host.Client, id)));
        var player = await ReplayUploads.VerdictAsync(Host.Client, playerId);

        Assert.All(verdicts, v => Assert.Equal(("verified", "autopilot"), (v.GetProperty("status").GetString(), v.GetProperty("flownBy").GetString())));
        Assert.Contains("as its replay says", verdicts[0].GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Contains("though its replay does not say so", verdicts[1].GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Equal(("verified", "player"), (player.GetProperty("status").GetString(), player.GetProperty("flownBy").GetString()));
        // Assert.Single does double duty: the player's run is on the default board, and neither
        // autopilot run is.
        var board = Assert.Single((await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").EnumerateArray());
        Assert.Equal((playerId, "player"), (board.GetProperty("replay").GetInt64(), board.GetProperty("flownBy").GetString()));
        var bots = await ReplayUploads.LeaderboardAsync(Host.Client, "?flown=autopilot&model=fast");
        Assert.Equal("autopilot", bots.GetProperty("flown").GetString());
        // Both sides are sorted because the test is about which replays are listed, not how they
        // rank.
        Assert.Equal(ids.Order(), bots.GetProperty("entries").EnumerateArray().Select(row => row.GetProperty("replay").GetInt64()).Order());
        Assert.All(bots.GetProperty("entries").EnumerateArray(), row => Assert.Equal("autopilot", row.GetProperty("flownBy").GetString()));
    }

    /// <summary>
    /// Goes from the least changed copy to the most: identical bytes, then the same inputs with
    /// other details altered, then inputs that differ without effect. Only the first upload may end
    /// up on the board.
    /// </summary>
    [Fact]
    public async Task A_run_counts_once_however_its_file_is_changed_and_its_copies_are_never_flown_again()
    {
        var (first, id) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(2), Host.Key);
        // The same bytes get 200 instead of 202, with the id of the first upload, even though
        // another device sends them. No new row is made.
        var (again, sameId) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(2), Host.Key, "another-device");
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.OK, id), (first, again, sameId));
        // The first upload has to be judged before the copies are sent, because their verdicts are
        // drawn from its flight.
        Assert.Equal("verified", (await ReplayUploads.VerdictAsync(Host.Client, id)).GetProperty("status").GetString());

        // The same flight with what a copy can change unseen changed: a duplicate of the first upload; with another
        // score claimed, a forgery known without flying it again. Fewer of its checkpoints at a longer interval: a
        // layout the game never records, refused as such.
        var copies = new Dictionary<string, (string Status, string Message, byte[] File)>
        {
            // Each entry gives the expected status, a piece of the expected message and the file.
            // A raised score is answered with the score really flown, read from the unaltered
            // sample. The thinned copies are named by their new interval: the samples record every
            // 30 frames, so keeping every second, third or fifth checkpoint gives 60, 90 and 150.
            ["recorded at another time"] = ("duplicate", $"replay {id}", SampleReplays.Copy(2, 1)),
            ["another platform named"] = ("duplicate", $"replay {id}", SampleReplays.Edited(2, r => SampleReplays.With(r, r.Header with { Platform = "osx-arm64" }))),
            ["a screen of another size"] = ("duplicate", $"replay {id}", SampleReplays.Edited(2, r => SampleReplays.With(r, r.Start with { ScreenWidth = 720, ScreenHeight = 1280 }))),
            ["its score raised"] = ("mismatch", $"flew to {SampleReplays.Read(2).Result.Score} in replay {id}", SampleReplays.Edited(2, r => SampleReplays.With(r, r.Result with { Score = r.Result.Score + 900 }))),
            ["its score raised, another platform named"] = ("unverifiable", $"flew to {SampleReplays.Read(2).Result.Score} in replay {id}",
                SampleReplays.Edited(2, r => SampleReplays.With(SampleReplays.With(r, r.Header with { Platform = "windows-x64" }), r.Result with { Score = r.Result.Score + 900 }))),
            ["every second checkpoint"] = ("unsupported", "every 60 frames", SampleReplays.Edited(2, r => SampleReplays.With(r, Thinned(r.Result, 2)))),
            ["every third checkpoint"] = ("unsupported", "every 90 frames", SampleReplays.Edited(2, r => SampleReplays.With(r, Thinned(r.Result, 3)))),
            ["every fifth checkpoint"] = ("unsupported", "every 150 frames", SampleReplays.Edited(2, r => SampleReplays.With(r, Thinned(r.Result, 5)))),
        };
        var copyIds = new List<long>();
        foreach (var (name, (status, message, file)) in copies)
        {
            var (_, copyId) = await ReplayUploads.UploadAsync(Host.Client, file, Host.Key, $"device-{name}");
            // Read with StatusAsync straight after the upload, since these copies are judged on
            // arrival. The idle-key upload further down has to be flown and so goes through
            // VerdictAsync.
            var copy = await ReplayUploads.StatusAsync(Host.Client, copyId);
            // The name stands on both sides so that a failure message tells which copy went wrong.
            Assert.Equal((name, status), (name, copy.GetProperty("status").GetString()));
            Assert.Contains(message, copy.GetProperty("message").GetString(), StringComparison.Ordinal);
            copyIds.Add(copyId);
        }

        // Other inputs are another upload, flown again; when they change nothing, the flight is the same one.
        var (_, idleKeyId) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Edited(2, r => SampleReplays.With(r, WithIdleKey(r.Frames))), Host.Key, "device-idle-key");
        var idleKey = await ReplayUploads.VerdictAsync(Host.Client, idleKeyId);
        Assert.Equal("duplicate", idleKey.GetProperty("status").GetString());
        Assert.Contains($"replay {id}", idleKey.GetProperty("message").GetString(), StringComparison.Ordinal);

        var row = Assert.Single((await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").EnumerateArray());
        Assert.Equal((id, DeviceTag.Of(ReplayUploads.Device)), (row.GetProperty("replay").GetInt64(), row.GetProperty("device").GetString()));
        // Two more than the copies: the first upload and the one with the idle key. With eight
        // copies that makes 10; the identical file sent by "another-device" adds nothing.
        Assert.Equal(2 + copies.Count, await Storage.CountAsync("SELECT COUNT(*) FROM replays"));
        // Judged as they arrived: none was claimed by a worker.
        Assert.Equal(copies.Count, await Storage.CountAsync($"SELECT COUNT(*) FROM replays WHERE attempts = 0 AND judged_at IS NOT NULL AND id IN ({string.Join(", ", copyIds)})"));
    }

    /// <summary>
    /// Four uploads from two devices must give two rows: "busy-phone" sends runs 0 to 2 and may
    /// show only the best of them, "other-phone" sends run 3.
    /// </summary>
    [Fact]
    public async Task The_board_lists_each_device_once_per_model_with_its_best_run()
    {
        var scores = new Dictionary<long, int>();
        foreach (var (run, device) in new[] { (0, "busy-phone"), (1, "busy-phone"), (2, "busy-phone"), (3, "other-phone") })
        {
            var (_, id) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(run), Host.Key, device);
            scores[id] = (await ReplayUploads.VerdictAsync(Host.Client, id)).GetProperty("score").GetInt32();
        }
        var best = scores.Take(3).MaxBy(pair => pair.Value);

        var rows = (await ReplayUploads.LeaderboardAsync(Host.Client, "?model=FAST")).GetProperty("entries").EnumerateArray().ToList();

        Assert.Equal(2, rows.Count);
        var busy = Assert.Single(rows, row => row.GetProperty("device").GetString() == DeviceTag.Of("busy-phone"));
        Assert.Equal((best.Key, best.Value), (busy.GetProperty("replay").GetInt64(), busy.GetProperty("score").GetInt32()));
        // Without a model filter the count stays at two, because all four runs were flown with the
        // same model.
        Assert.Equal(2, (await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// Gives each of the five runs its own device, so that the rule of one row per device and model
    /// hides none of them.
    /// </summary>
    [Fact]
    public async Task The_leaderboard_ranks_the_best_verified_runs_per_model_and_ties_share_a_place()
    {
        var scores = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var (_, id) = await ReplayUploads.UploadAsync(Host.Client, SampleReplays.Run(i), Host.Key, $"device-{i}");
            scores.Add((await ReplayUploads.VerdictAsync(Host.Client, id)).GetProperty("score").GetInt32());
        }

        var board = await ReplayUploads.LeaderboardAsync(Host.Client, "?model=FAST&limit=3");
        var rows = board.GetProperty("entries").EnumerateArray().ToList();

        Assert.Equal("FAST", board.GetProperty("model").GetString());
        Assert.Equal(scores.OrderDescending().Take(3), rows.Select(row => row.GetProperty("score").GetInt32()));
        // Holds only while the three best sample scores differ; two equal ones would share a rank.
        // Ties are therefore checked separately below, on made-up scores.
        Assert.Equal([1, 2, 3], rows.Select(row => row.GetProperty("rank").GetInt32()));
        Assert.Equal(5, (await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").GetArrayLength());
        // Two runs at 9 share first place, and the run at 7 is third, not second, because two runs
        // are ahead of it.
        Assert.Equal([1, 1, 3, 4], LeaderboardRanks([9, 9, 7, 5]));
    }

    /// <summary>
    /// Separates malformed requests (400) from well-formed ones that find nothing (404). Limits of
    /// 0 and 101 are refused, as is a parameter given twice, even with values that are valid alone.
    /// An id may not have leading zeros, and the 20-digit one is too large for a 64-bit integer.
    /// Replay 12345 is a proper id, but the empty storage has no such row.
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
        { "/api/leaderboard?flown=robot", 400 },
        { "/api/leaderboard?flown=player&flown=autopilot", 400 },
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
    /// Calls the service's ranking directly, without uploads. The entries share model, date and
    /// device, so apart from their running number only the score tells them apart.
    /// </summary>
    private static int[] LeaderboardRanks(int[] scores) =>
        [.. Api.LeaderboardCache.Rank([.. scores.Select((score, i) => new Storage.LeaderboardEntry(i + 1, "FAST", score, DateTimeOffset.UnixEpoch, "d"))]).Select(row => row.Rank)];

    /// <summary>Every k-th checkpoint kept, at k times the interval: the same run, with fewer checkpoints to reach.</summary>
    internal static RunResult Thinned(RunResult result, int k)
    {
        var fields = result.CheckpointFields.Count;
        // Checkpoints is one flat array with a row of values per checkpoint, so skips and takes
        // are counted in whole rows. The last row of each group of k is kept: for k = 2, rows 1,
        // 3, 5 and so on, counting from 0. Integer division drops an incomplete group at the end,
        // so seven checkpoints leave three.
        var kept = Enumerable.Range(0, result.CheckpointCount / k).SelectMany(row => result.Checkpoints.Skip((((row + 1) * k) - 1) * fields).Take(fields)).ToArray();
        // The interval has to grow along with the thinning, or the kept rows would be compared
        // with the wrong frames.
        return result with { CheckpointInterval = result.CheckpointInterval * k, Checkpoints = kept };
    }

    /// <summary>The same inputs and a tap of a key the game does not read on the last frame.</summary>
    private static ReplayFrames WithIdleKey(ReplayFrames frames)
    {
        // Works on copies, so the frames passed in stay as they were.
        var starts = frames.EventStarts.ToArray();
        // The last entry marks where the last frame's events end. Moving it by two takes in the
        // press and release appended below: with 10 events it goes from 10 to 12, and events 10
        // and 11 belong to the last frame.
        starts[^1] += 2;
        ReplayEvent[] events = [.. frames.Events, ReplayEvent.ForKey(Engine.Key.F12, true), ReplayEvent.ForKey(Engine.Key.F12, false)];
        return new ReplayFrames(frames.Durations.ToArray(), frames.Axis.ToArray(), starts, events, [.. frames.ScreenChanges]);
    }

    /// <summary>The same inputs, three frames in every four lasting nothing and the fourth all four's time.</summary>
    private static ReplayFrames ZeroLength(ReplayFrames frames)
    {
        var durations = frames.Durations.ToArray();
        for (var i = 0; i < durations.Length; i++)
        {
            // Four frames of 16,000 µs become 0, 0, 0 and 64,000, so the run lasts as long as
            // before. The duration is read from the untouched frames, not from the array being
            // overwritten.
            durations[i] = i % 4 == 3 ? 4 * frames.DurationMicros(i) : 0;
        }
        return new ReplayFrames(durations, frames.Axis.ToArray(), frames.EventStarts.ToArray(), frames.Events.ToArray(), [.. frames.ScreenChanges]);
    }

    /// <summary>The checkpoints with one value of one checkpoint flipped in its lowest bit.</summary>
    private static long[] Changed(RunResult result, int checkpoint, string field)
    {
        // Copies the values first, because the with-expressions that use the result share the
        // original array.
        var copy = (long[])result.Checkpoints.Clone();
        // Row times row length plus column: with 5 fields and the wanted one in column 3,
        // checkpoint 2 gives 2 * 5 + 3 = 13. The field must be one of CheckpointFields, since
        // IndexOf answers -1 for any other name and the index would fall in the row before.
        // Flipping the lowest bit always changes the value, by exactly one: 100 becomes 101, and
        // 101 becomes 100.
        copy[(checkpoint * result.CheckpointFields.Count) + result.CheckpointFields.ToList().IndexOf(field)] ^= 1;
        return copy;
    }
}

/// <summary>
/// Runs all the inherited tests on SQLite. The type argument is spelled out because a Task of the
/// derived storage does not convert to a Task of TestStorage.
/// </summary>
public sealed class SqliteReplayVerificationTests : ReplayVerificationTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

/// <summary>
/// Runs the same tests on PostgreSQL, so a query that behaves differently on the two databases
/// shows up as a failure in one class only. Creating this storage is asynchronous, so it is awaited
/// here.
/// </summary>
public sealed class PostgresReplayVerificationTests : ReplayVerificationTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
