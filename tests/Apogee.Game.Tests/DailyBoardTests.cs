using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Testing;

namespace Apogee.Game.Tests;

/// <summary>
/// The daily climb with a real statistics service over HTTPS: the title's card shows the top of today's board, the
/// player's place and yesterday's winner, whose run its Watch button plays; today's runs are raced by the day's leader.
/// </summary>
public sealed class DailyBoardTests
{
    private const string ServiceKey = "daily-Key-1";
    private const string OwnDevice = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string Leader = "cccccccccccccccccccccccccccccccc";

    [Fact]
    public async Task The_card_shows_todays_top_the_players_place_and_yesterdays_winner_and_todays_runs_race_the_leader()
    {
        // Yesterday's runs may still come in: the board takes them for a day after it ends.
        using var service = await StatsServiceProcess.StartAsync(ServiceKey, null, "--Stats:Daily:GraceMinutes=1440");
        using var client = service.Client();
        var today = DailyClimb.Day(DateTimeOffset.UtcNow);
        var mine = DailyRun(today, 1f / 60f);
        var yesterdays = DailyRun(today.AddDays(-1), 1f / 60f);

        // An idle climb scores the same at any frame rate on some days: the other device's run leans a while, as long
        // as it takes for the two scores to differ, so that the board has one leader.
        var theirs = Enumerable.Range(1, 8).Select(n => DailyRun(today, 1f / 45f, lean: 20 * n)).First(run => Score(run) != Score(mine));
        var (low, high) = Score(mine) < Score(theirs) ? (mine, theirs) : (theirs, mine);
        foreach (var (file, device) in new[] { (low, OwnDevice), (high, Leader), (yesterdays, Leader) })
        {
            await VerifiedUploads.UploadVerifiedAsync(client, ServiceKey, file, device);
        }

        using var data = new TempFolder("daily-board");
        File.WriteAllText(data.File("device-id"), OwnDevice);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            DataDirectory = data.Path,
            Version = ApogeeGame.Version,
            RecordRuns = true,
            RunProbe = ApogeeGame.CreateRunProbe(),
            ShowsReplays = true,
            RacesGhosts = true,
        });
        ApogeeGame.Register();
        StatisticsSettings.SetHostValues(service.Address.ToString().TrimEnd('/'), ServiceKey, service.CertificatePath);
        host.Start("title");
        var card = SceneObject.Find("Canvas/Daily")!.GetComponent<DailyCard>()!;
        var culture = CultureInfo.CurrentCulture;
        var top = string.Format(culture, card.topLine, Score(high).ToString("n0", culture), DeviceTag.Of(Leader));
        Assert.True(host.RunUntilReal(() => card.board!.Content == top && card.watchButton!.ActiveSelf), $"{card.board!.Content} / {card.yesterday!.Content}\n{string.Join('\n', host.Log.Lines)}");
        Assert.Equal(string.Format(culture, card.yesterdayLine, Score(yesterdays).ToString("n0", culture), DeviceTag.Of(Leader)), card.yesterday!.Content);

        // The player's place comes from the board; the best today from the device's own runs (none flown here yet).
        var place = Score(low) == Score(high) ? 1 : 2;
        Assert.Equal(card.notFlown + string.Format(culture, card.placeLine, place, 2), card.best!.Content);

        // Watch: yesterday's winning run, fetched from the service.
        host.RunFrames(50);
        host.Input.Tap(Key.W);
        Replay? watched = null;
        Assert.True(host.RunUntilReal(() => (watched = host.App.TakeWatchRequest()) is not null), string.Join('\n', host.Log.Lines));
        Assert.Equal(ReplayFile.Write(ReplayFile.Read(yesterdays)), ReplayFile.Write(watched!));

        // Fly: today's climb, raced by the day's leader, whose run the title fetched.
        Assert.True(host.RunUntilReal(() => DailyBoard.LeaderReplay(today) is not null));
        host.Input.Tap(Key.Y);
        Assert.True(host.RunUntil(() => host.App.Scene.Name == "game", 10));
        host.RunFrames(2);
        var ghost = host.App.Ghost!;
        Assert.Equal($"#1 {DeviceTag.Of(Leader)}", ghost.Who);
        Assert.Equal(Score(high), ghost.Replay.Result.Score);
    }

    private static int Score(byte[] file) => ReplayFile.Read(file).Result.Score;

    /// <summary>The day's climb flown to its game over with frames of a given length: by nobody, or leaning left for a while a second in.</summary>
    private static byte[] DailyRun(DateOnly day, float frameSeconds, int lean = 0)
    {
        var runs = new List<Replay>();
        using var host = ReplayKit.Recording(runs, seed: 1);
        host.FrameDuration = frameSeconds;
        DailyClimb.Begin(day);
        host.Start("game");
        if (lean > 0)
        {
            host.Input.Hold(Key.Left, lean, host.Input.NextFrame + 60);
        }

        Assert.True(host.RunUntil(() => runs.Count > 0, 30_000));
        return ReplayFile.Write(runs[0]);
    }
}
