using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The title screen's card for today's daily climb: the day's rocket (a locked one too: it is the player's to fly
/// today), the time left until the next UTC midnight, the player's best today, and with a statistics service the top
/// of today's board, the player's place on it and yesterday's winner, whose run can be watched. Its button flies the
/// day's climb. The texts follow the clock once a second; the boards come from the service off the frame loop.
/// </summary>
public class DailyCard : Component
{
    public RocketSelector? selector;
    public Image? icon;
    public Text? model;
    public Text? timeLeft;
    public Text? best;
    public Text? board;
    public Text? yesterday;
    public SceneObject? watchButton;

    /// <summary>{0} the hours left, {1} the minutes past them.</summary>
    public string timeLine = "{0} h {1:00} min left";

    /// <summary>{0} the model's name (while it is locked for the player).</summary>
    public string lockedModel = "{0} · locked, yours today";

    public string notFlown = "Not flown today yet";

    /// <summary>{0} the player's best today, in meters.</summary>
    public string bestLine = "Your best today: {0} m";

    /// <summary>{0} the player's place on today's board, {1} how many are on it.</summary>
    public string placeLine = " · #{0} of {1}";

    /// <summary>{0} the best score of the day, {1} who flew it.</summary>
    public string topLine = "Today's best: {0} m by {1}";

    public string emptyBoard = "No verified run today yet: be the first";
    public string offlineBoard = "Offline: your own runs only";
    public string youLabel = "you";

    /// <summary>{0} yesterday's best score, {1} who flew it.</summary>
    public string yesterdayLine = "Yesterday: {0} m by {1}";

    public string fetchingRun = "Fetching yesterday's winning run…";
    public string runUnavailable = "Yesterday's winning run cannot be fetched now";

    private DateOnly today;
    private DailyBoard? todays;
    private DailyBoard? yesterdays;
    private string ownTag = "";
    private long shownSecond = -1;
    private bool shownReady;
    private string? watchNote;

    /// <summary>The day the card shows (UTC).</summary>
    public DateOnly Day => today;

    /// <summary>Flies today's daily climb.</summary>
    public void Fly()
    {
        DailyClimb.Begin(today);
        Scenes.Load("scenes/game");
    }

    /// <summary>Watches the run that won yesterday's board, fetched from the service.</summary>
    public void WatchYesterday()
    {
        if (watchNote == fetchingRun || yesterdays?.Entries is not [var winner, ..])
        {
            return;
        }

        if (!Runs.CanWatch)
        {
            Platform.Log("daily: runs can be watched in the game's window");
            return;
        }

        var id = winner.Replay;
        watchNote = fetchingRun;
        shownSecond = -1;
        StartRoutine(ListedRun.Fetch(
            id,
            replay =>
            {
                watchNote = null;
                shownSecond = -1;
                Platform.Log(string.Create(CultureInfo.InvariantCulture, $"daily: watching yesterday's winning run (replay {id}, {replay.Result.Score} m)"));
                Runs.Watch(replay);
            },
            _ =>
            {
                watchNote = runUnavailable;
                shownSecond = -1;
            }));
    }

    protected override void Started()
    {
        today = DailyClimb.Day(DateTimeOffset.UtcNow);
        ownTag = DeviceTag.Of(Platform.DeviceId);
        todays = DailyBoard.Fetch(today, 3, fetchLeader: true);
        yesterdays = DailyBoard.Fetch(today.AddDays(-1), 1, fetchLeader: false);
        var type = DailyClimb.Model(today);
        if (icon is not null && selector is not null)
        {
            icon.Sprite = selector.GetInfo(type).sprite;
        }

        Show();
    }

    protected override void Frame() => Show();

    private void Show()
    {
        var now = DateTimeOffset.UtcNow;
        var second = now.ToUnixTimeSeconds();
        if (second == shownSecond && !Arrived())
        {
            return;
        }

        shownSecond = second;
        var culture = CultureInfo.CurrentCulture;
        var type = DailyClimb.Model(today);
        var name = ApogeeGame.RocketTitles[type];
        if (selector is not null && !selector.IsUnlocked(type))
        {
            name = string.Format(culture, lockedModel, name);
        }

        var left = DailyClimb.Ends(today) - now;
        var minutes = Math.Max(0, (int)Math.Ceiling(left.TotalMinutes));
        Set(model, name);
        Set(timeLeft, string.Format(culture, timeLine, minutes / 60, minutes % 60));

        var mine = DailyClimb.BestOn(today);
        var line = mine is { } score ? string.Format(culture, bestLine, score.ToString("n0", culture)) : notFlown;
        if (todays is { You: { } you } && todays.Players > 0)
        {
            line += string.Format(culture, placeLine, you.Rank.ToString("n0", culture), todays.Players.ToString("n0", culture));
        }

        Set(best, line);
        Set(board, todays is null ? offlineBoard
            : !todays.Ready ? ""
            : todays.Problem is not null ? offlineBoard
            : todays.Entries is [var top, ..] ? string.Format(culture, topLine, top.Score.ToString("n0", culture), Who(top))
            : emptyBoard);

        var winner = yesterdays is { Ready: true, Entries: [var first, ..] } ? first : null;
        watchButton?.SetActive(winner is not null);
        Set(yesterday, watchNote ?? (winner is null ? "" : string.Format(culture, yesterdayLine, winner.Score.ToString("n0", culture), Who(winner))));
    }

    // A board that has just been answered is shown at once, not at the next second.
    private bool Arrived()
    {
        var ready = (todays?.Ready ?? true) && (yesterdays?.Ready ?? true);
        if (ready == shownReady)
        {
            return false;
        }

        shownReady = ready;
        return true;
    }

    private string Who(LeaderboardRun run) => run.Device == ownTag ? youLabel : run.Device;

    private static void Set(Text? text, string content)
    {
        if (text is not null && text.Content != content)
        {
            text.Content = content;
        }
    }
}
