using System.Globalization;
using System.Net;
using System.Text.Json;
using Apogee.Engine.Replays;
using Apogee.Game;
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>
/// Daily climbs on the service, over real HTTPS: runs of the day verified and listed on its board (each device once,
/// with its place), a run that came too late or too early on no board, a run that says it is a daily but flew another
/// sky refused, and the board's endpoint and its bad requests.
/// </summary>
public abstract class DailyBoardTests : ServiceOnStorage
{
    private const string Other = "fedcba9876543210fedcba9876543210";

    [Fact]
    public async Task Todays_runs_are_on_todays_board_each_device_once_with_its_place_and_on_no_other_board()
    {
        var today = DailyClimb.Day(DateTimeOffset.UtcNow);
        byte[][] files = [.. new[] { 1f / 60f, 1f / 50f, 1f / 45f }.AsParallel().AsOrdered().Select(frame => SampleReplays.Daily(today, frame))];
        var scores = files.Select(f => ReplayFile.Read(f).Result.Score).ToArray();
        var ids = new List<long>();
        foreach (var (file, device) in new[] { (files[0], ReplayUploads.Device), (files[1], ReplayUploads.Device), (files[2], Other) })
        {
            var (status, id) = await ReplayUploads.UploadAsync(Host.Client, file, Host.Key, device);
            Assert.Equal(HttpStatusCode.Accepted, status);
            ids.Add(id);
        }

        foreach (var id in ids)
        {
            var verdict = await ReplayUploads.VerdictAsync(Host.Client, id);
            Assert.True(verdict.GetProperty("status").GetString() == "verified", verdict.ToString());
            Assert.Equal(DailyClimb.Text(today), verdict.GetProperty("daily").GetString());
            Assert.True(verdict.GetProperty("dailyListed").GetBoolean());
        }

        var ours = Math.Max(scores[0], scores[1]);
        var board = await BoardAsync($"/api/daily/{DailyClimb.Text(today)}?device={DeviceTag.Of(ReplayUploads.Device)}");
        Assert.Equal(DailyClimb.Text(today), board.GetProperty("date").GetString());
        Assert.Equal(ApogeeGame.RocketName(DailyClimb.Model(today)).ToUpperInvariant(), board.GetProperty("model").GetString());
        Assert.Equal(DailyClimb.Seed(today), board.GetProperty("seed").GetInt32());
        Assert.Equal(2, board.GetProperty("players").GetInt32());
        var rows = board.GetProperty("entries").EnumerateArray().Select(Row).ToList();
        var expected = new[] { (ours, DeviceTag.Of(ReplayUploads.Device)), (scores[2], DeviceTag.Of(Other)) }.OrderByDescending(r => r.Item1).ToList();
        Assert.Equal(expected.Select(r => r.Item2), rows.Select(r => r.Device));
        Assert.Equal(expected.Select(r => r.Item1), rows.Select(r => r.Score));
        Assert.Equal(1, rows[0].Rank);
        var you = Row(board.GetProperty("you"));
        Assert.Equal((ours, expected.FindIndex(r => r.Item1 == ours && r.Item2 == DeviceTag.Of(ReplayUploads.Device)) + 1), (you.Score, you.Rank));

        // A device with no run of the day has no place; a limit of one shows the leader only.
        Assert.False((await BoardAsync($"/api/daily/{DailyClimb.Text(today)}?device=0123456789")).TryGetProperty("you", out _));
        Assert.Single((await BoardAsync($"/api/daily/{DailyClimb.Text(today)}?limit=1")).GetProperty("entries").EnumerateArray());

        // Daily runs are on no main board.
        Assert.Empty((await ReplayUploads.LeaderboardAsync(Host.Client)).GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task A_daily_run_that_arrives_after_its_day_closed_is_verified_on_no_board_and_one_that_flew_another_sky_is_refused()
    {
        var today = DailyClimb.Day(DateTimeOffset.UtcNow);
        var past = today.AddDays(-3);
        var (late, lateId) = (SampleReplays.Daily(past), 0L);
        (_, lateId) = await ReplayUploads.UploadAsync(Host.Client, late, Host.Key);

        // An ordinary run of the fast rocket, relabelled as a daily climb of a day the fast rocket flies.
        var fastDay = Enumerable.Range(0, 5).Select(n => today.AddDays(-n)).First(d => DailyClimb.Model(d) == RocketFactory.FAST);
        var forged = SampleReplays.Edited(0, replay => new Replay
        {
            Header = replay.Header,
            Start = replay.Start with { Settings = new Dictionary<string, int>(replay.Start.Settings) { [DailyClimb.DateSetting] = DailyClimb.Number(fastDay) } },
            Frames = replay.Frames,
            Result = replay.Result,
        });
        var (_, forgedId) = await ReplayUploads.UploadAsync(Host.Client, forged, Host.Key, Other);

        var lateVerdict = await ReplayUploads.VerdictAsync(Host.Client, lateId);
        Assert.Equal("verified", lateVerdict.GetProperty("status").GetString());
        Assert.False(lateVerdict.GetProperty("dailyListed").GetBoolean());
        Assert.Contains($"after the daily climb of {DailyClimb.Text(past)} had closed", lateVerdict.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.Empty((await BoardAsync($"/api/daily/{DailyClimb.Text(past)}")).GetProperty("entries").EnumerateArray());

        var forgedVerdict = await ReplayUploads.VerdictAsync(Host.Client, forgedId);
        Assert.Equal("mismatch", forgedVerdict.GetProperty("status").GetString());
        var difference = forgedVerdict.GetProperty("difference");
        Assert.Equal(("seed", DailyClimb.Seed(fastDay).ToString(CultureInfo.InvariantCulture)), (difference.GetProperty("field").GetString(), difference.GetProperty("recorded").GetString()));
        Assert.Empty((await BoardAsync($"/api/daily/{DailyClimb.Text(fastDay)}")).GetProperty("entries").EnumerateArray());
    }

    [Theory]
    [InlineData("2027-1-1", "", HttpStatusCode.BadRequest, "written yyyy-MM-dd")]
    [InlineData("yesterday", "", HttpStatusCode.BadRequest, "written yyyy-MM-dd")]
    [InlineData("+1", "", HttpStatusCode.NotFound, "has not begun yet")]
    [InlineData("0", "?limit=0", HttpStatusCode.BadRequest, "limit must be a whole number from 1 to 100")]
    [InlineData("0", "?limit=101", HttpStatusCode.BadRequest, "limit must be a whole number from 1 to 100")]
    [InlineData("0", "?device=ABCDEF0123", HttpStatusCode.BadRequest, "device must be a device's tag")]
    [InlineData("0", "?device=0123", HttpStatusCode.BadRequest, "device must be a device's tag")]
    public async Task A_board_asked_for_badly_is_refused_with_a_reason(string day, string query, HttpStatusCode status, string reason)
    {
        var date = int.TryParse(day, CultureInfo.InvariantCulture, out var days) ? DailyClimb.Text(DailyClimb.Day(DateTimeOffset.UtcNow).AddDays(days)) : day;

        using var response = await Host.Client.GetAsync($"/api/daily/{date}{query}");

        Assert.Equal(status, response.StatusCode);
        Assert.Contains(reason, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    private static (int Rank, int Score, string Device) Row(JsonElement row) =>
        (row.GetProperty("rank").GetInt32(), row.GetProperty("score").GetInt32(), row.GetProperty("device").GetString()!);

    private async Task<JsonElement> BoardAsync(string path) => JsonDocument.Parse(await Host.Client.GetStringAsync(path)).RootElement.Clone();
}

public sealed class SqliteDailyBoardTests : DailyBoardTests
{
    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());
}

public sealed class PostgresDailyBoardTests : DailyBoardTests
{
    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();
}
