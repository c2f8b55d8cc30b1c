/*
 * Pins down the daily climb at three levels: date arithmetic, a recorded run, and the title's
 * card. The tests of seeds, models and date parsing call DailyClimb without a host, so nothing but
 * the date can decide their results. The rest run a headless host, because the day being flown,
 * the chosen rocket and the day's best are shared state that the scenes read. In those tests Begin
 * has to come before the game scene is loaded, and the day then stays in force until Leave is
 * called or the title returns.
 */
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game.Tests;

/// <summary>The daily climb: its seed and model from the date alone, a daily run as it flies and records, and the title's card.</summary>
public sealed class DailyTests
{
    [Theory]
    [InlineData("2027-01-01", -2086250294, RocketFactory.EMP)]
    [InlineData("2027-01-02", 2127376905, RocketFactory.FAST)]
    [InlineData("2026-12-31", 1881319809, RocketFactory.ENERGY)]
    [InlineData("2030-06-15", -1018985328, RocketFactory.FAST)]
    public void A_days_seed_and_model_come_from_its_date_alone(string date, int seed, int model)
    {
        // The parse is asserted first because the seed and model below are worked out from the day
        // it yields.
        Assert.True(DailyClimb.TryParse(date, out var day));

        Assert.Equal((seed, model), (DailyClimb.Seed(day), DailyClimb.Model(day)));
    }

    [Fact]
    public void Five_days_in_a_row_fly_the_five_models_and_no_two_days_share_a_sky()
    {
        var first = new DateOnly(2027, 3, 1);
        var days = Enumerable.Range(0, 400).Select(first.AddDays).ToList();

        // Sorting the models drops the order in which they come up: the five days from 1 March
        // must cover 0 to 4 once each, whichever day gets which.
        Assert.Equal([0, 1, 2, 3, 4], days.Take(5).Select(DailyClimb.Model).Order());
        // A single repeated seed among the 400 days would make the distinct count smaller than
        // 400.
        Assert.Equal(days.Count, days.Select(DailyClimb.Seed).Distinct().Count());
    }

    /// <summary>
    /// Each text is a near miss: unpadded month and day, another order, a day February lacks,
    /// nothing at all, and a leading space.
    /// </summary>
    [Theory]
    [InlineData("2027-1-1")]
    [InlineData("01/01/2027")]
    [InlineData("2027-02-30")]
    [InlineData("")]
    [InlineData(" 2027-01-01")]
    public void Only_a_date_written_year_month_day_is_read(string text) => Assert.False(DailyClimb.TryParse(text, out _));

    [Fact]
    public void A_daily_run_flies_the_days_seed_and_model_locked_or_not_and_its_replay_names_the_day()
    {
        using var data = new TempFolder("daily-run");
        var runs = new List<Replay>();
        var day = new DateOnly(2027, 1, 1);
        // The host is disposed before the replays and settings.json are read, so both runs are
        // over by then.
        using (var host = ReplayKit.Recording(runs, seed: 3, data: data.Path))
        {
            // A fresh device: only the fast rocket is unlocked and chosen.
            RocketFactory.SetSelectedRocketType(RocketFactory.FAST);
            DailyClimb.Begin(day);
            host.Start("game");
            host.RunFrames(240);
            // 2027-01-01 is an EMP day in the table above, so the run flies EMP while the player's
            // own choice stays FAST.
            Assert.Equal(RocketFactory.EMP, RocketFactory.GetRunRocketType());
            Assert.Equal(RocketFactory.FAST, RocketFactory.GetSelectedRocketType());

            // The run after it is ordinary again once the day is left.
            DailyClimb.Leave();
            host.App.RequestSceneLoad("game");
            host.RunFrames(240);
        }

        var (daily, ordinary) = (runs[0], runs[1]);
        Assert.Equal((DailyClimb.Seed(day), "emp"), (daily.Header.RunSeed, daily.Header.Model));
        Assert.Equal(day, DailyClimb.DayOf(daily));
        Assert.Null(DailyClimb.DayOf(ordinary));
        Assert.Equal("fast", ordinary.Header.Model);
        var verdict = ReplayVerifier.Verify(daily, ApogeeGame.ReplayGame());
        Assert.True(verdict.Verified, verdict.Message);

        // The day is never written to the device's settings.
        Assert.DoesNotContain(DailyClimb.DateSetting, File.ReadAllText(data.File("settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Another_day_is_another_sky_and_the_same_day_is_the_same_sky_whatever_the_programs_own_seed()
    {
        // Flies an ordinary run for a few frames, then the day's climb for 600 frames (10 s at
        // 1/60 s), and returns its summary as one comparable string.
        string Flown(DateOnly day, int programSeed, int before)
        {
            // The bot steers by what it sees, so the sky shows in the rocket's track.
            using var host = ReplayKit.Recording([], programSeed, ApogeeGame.CreateAutopilot());
            host.FrameDuration = 1f / 60f;
            host.Start("game");
            host.RunFrames(before);
            DailyClimb.Begin(day);
            host.App.RequestSceneLoad("game");
            host.RunFrames(600);
            // The frame and step counters are dropped so that the comparison rests on the flight's
            // other results.
            return string.Join(",", ApogeeGame.Summary(host.App).Where(f => f.Key is not ("frames" or "steps")).Select(f => $"{f.Key}={f.Value}"));
        }

        var day = new DateOnly(2027, 1, 1);
        var flown = Flown(day, programSeed: 1, before: 10);

        Assert.Equal(flown, Flown(day, programSeed: 77, before: 10));
        // The table's two FAST days lie 1260 days apart, which fits a rotation of five, so five
        // days back should bring the same model and leave the sky to make the difference.
        Assert.NotEqual(flown, Flown(day.AddDays(-5), programSeed: 1, before: 10));
    }

    [Fact]
    public void The_days_best_on_the_device_is_kept_and_a_new_day_starts_afresh()
    {
        using var host = GameHost.Create();
        var day = new DateOnly(2027, 1, 1);
        // With no day begun the score counts for no day, hence the null.
        DailyClimb.SubmitScore(900);
        Assert.Null(DailyClimb.BestOn(day));

        DailyClimb.Begin(day);
        DailyClimb.SubmitScore(500);
        DailyClimb.SubmitScore(300);
        // The later 300 does not replace the 500: the higher score is kept.
        Assert.Equal(500, DailyClimb.BestOn(day));

        DailyClimb.Begin(day.AddDays(1));
        DailyClimb.SubmitScore(200);
        // Only the latest day's best survives: once the next day has its 200, the first day reads
        // null again.
        Assert.Equal((null, 200), (DailyClimb.BestOn(day), DailyClimb.BestOn(day.AddDays(1))));
    }

    [Fact]
    public void The_titles_card_shows_the_day_and_its_button_flies_it_until_the_title_comes_back()
    {
        using var data = new TempFolder("daily-title");
        using var host = GameHost.Create(dataDirectory: data.Path);
        host.Start("title");
        host.RunFrames(50);
        var card = SceneObject.Find("Canvas/Daily")!.GetComponent<DailyCard>()!;
        var today = DailyClimb.Day(DateTimeOffset.UtcNow);
        Assert.Equal(today, card.Day);
        Assert.StartsWith(ApogeeGame.RocketTitles[DailyClimb.Model(today)], card.model!.Content, StringComparison.Ordinal);
        // Minutes are padded to two digits and hours are not, as in "7 h 05 min left".
        Assert.Matches(@"^\d+ h \d\d min left$", card.timeLeft!.Content);
        Assert.Equal((card.notFlown, card.offlineBoard), (card.best!.Content, card.board!.Content));
        Assert.False(card.watchButton!.ActiveSelf, "with no service there is no winner to watch");

        host.Input.Tap(Key.Y);
        Assert.True(host.RunUntil(() => host.App.Scene.Name == "game", 5));
        host.RunFrames(5);
        Assert.Equal(today, DailyClimb.Flying);
        Assert.Equal(ApogeeGame.RocketNames[DailyClimb.Model(today)], ApogeeGame.Summary(host.App)["rocket"]);

        host.App.RequestSceneLoad("title");
        host.RunFrames(3);
        // Nothing here calls Leave: loading the title is enough to end the daily climb, so a later
        // ordinary run is not flown as one.
        Assert.Null(DailyClimb.Flying);
    }
}
