using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// Picks the ghost that races a run as the run begins, and has the engine fly it beside the run (drawn only: the run
/// never reads it). A ghost asked for (a run picked with Race, or the command line's --ghost) comes first; on a daily
/// climb, the day's leader when the service named one, else the player's best run of the day; otherwise the player's
/// best run with the model flown. The setting <see cref="Setting"/> turns the last two off. A replay that cannot race
/// this run (damaged, another version or content, another model) is one log line, and the run goes on without one.
/// Looking through the replays folder and making the ghost happen off the frame loop.
/// </summary>
public class GhostRace : Component
{
    /// <summary>1 (or missing) flies the player's own ghosts; 0 turns them off.</summary>
    public const string Setting = "ghosts";

    private static readonly AppStatic<Asked> asked = new();

    /// <summary>Whether runs are raced by the player's own ghosts (a ghost asked for flies anyway).</summary>
    public static bool Enabled
    {
        get => SettingsStore.Current.GetInt(Setting, 1) != 0;
        set => SettingsStore.Current.SetInt(Setting, value ? 1 : 0);
    }

    /// <summary>The runs from now on are raced by this replay's run, until the title screen comes back.</summary>
    public static void Race(Replay replay, string who) => asked.Value = new Asked(replay, null, who);

    /// <summary>
    /// The runs from now on are raced by the replay the command line names: a file, "best" (the best kept run with the
    /// model flown) or "latest" (the last run with it).
    /// </summary>
    public static void RaceNamed(string named) => asked.Value = new Asked(null, named, "GHOST");

    /// <summary>The title screen is shown: a ghost asked for has raced its runs, and is forgotten.</summary>
    public static void TitleShown()
    {
        if (asked.Value is { Raced: true })
        {
            asked.Value = null;
        }
    }

    /// <summary>Who the ghost was asked for, if one was (the run picked, or the command line's).</summary>
    public static bool IsAsked => asked.Value is not null;

    protected override void Started()
    {
        if (Runs.IsReplay)
        {
            return;
        }

        var app = Application.Current;
        var model = ApogeeGame.RocketName(RocketFactory.GetRunRocketType());
        var request = asked.Value;
        if (request is not null)
        {
            request.Raced = true;
        }

        var day = DailyClimb.Flying;
        var leader = day is { } d ? DailyBoard.LeaderReplay(d) : null;
        var folder = app.DataDirectory is { } data ? ReplayLibrary.In(data) : null;
        var own = Enabled;
        if (request is null && !own)
        {
            return;
        }

        var game = ApogeeGame.ReplayGameOf(app);
        var log = app.Log;
        app.Race(() => Choose(request, day, leader, own, model, folder, game, log), game);
    }

    private static GhostChoice? Choose(Asked? request, DateOnly? day, (Replay Replay, string Who)? leader, bool own, string model, string? folder, ReplayGame game, AppLog log)
    {
        GhostChoice? choice;
        if (request is not null)
        {
            choice = FromRequest(request, model, folder, log);
        }
        else if (day is { } daily)
        {
            choice = leader is { } top ? new GhostChoice(top.Replay, top.Who) : BestOfDay(folder, daily) is { } mine ? new GhostChoice(mine, "YOUR BEST TODAY") : null;
        }
        else
        {
            choice = own && BestWith(folder, model) is { } best ? new GhostChoice(best, "YOUR BEST") : null;
        }

        if (choice is null)
        {
            return null;
        }

        var why = ReplayVerifier.Incompatibility(choice.Replay, game)
            ?? (choice.Replay.Header.Model != model ? $"it flew the {ApogeeGame.RocketTitle(choice.Replay.Header.Model)}, and this run flies the {ApogeeGame.RocketTitle(model)}" : null);
        if (why is not null)
        {
            log.Write($"ghost: {choice.Who} cannot race this run: {why}; the run goes on without a ghost");
            return null;
        }

        log.Write(string.Create(CultureInfo.InvariantCulture, $"ghost: racing {choice.Who} ({choice.Replay.Header.Model}, {choice.Replay.Result.Score} m, {choice.Replay.Seconds:0.0} s)"));
        return choice;
    }

    private static GhostChoice? FromRequest(Asked request, string model, string? folder, AppLog log)
    {
        if (request.Replay is { } given)
        {
            return new GhostChoice(given, request.Who!);
        }

        var named = request.Named!;
        if (named is "best" or "latest" && !File.Exists(named))
        {
            var runs = Library(folder).Where(e => e.Model == model);
            var found = named == "best" ? runs.OrderByDescending(e => e.Score).FirstOrDefault() : runs.FirstOrDefault();
            if (found is null)
            {
                log.Write($"ghost: there is no run with the {ApogeeGame.RocketTitle(model)} among the replays yet to race; the run goes on without a ghost");
                return null;
            }

            return new GhostChoice(found.Replay, named == "best" ? "YOUR BEST" : "YOUR LAST RUN");
        }

        try
        {
            return new GhostChoice(ReplayFile.Read(File.ReadAllBytes(named)), request.Who!);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            log.Write($"ghost: {named}: {e.Message.TrimEnd('.')}; the run goes on without a ghost");
            return null;
        }
    }

    private static Replay? BestWith(string? folder, string model) =>
        Library(folder).Where(e => e.Model == model).OrderByDescending(e => e.Score).FirstOrDefault()?.Replay;

    private static Replay? BestOfDay(string? folder, DateOnly day) =>
        Library(folder).Where(e => DailyClimb.DayOf(e.Replay) == day).OrderByDescending(e => e.Score).FirstOrDefault()?.Replay;

    private static List<ReplayEntry> Library(string? folder) => folder is null ? [] : ReplayLibrary.List(folder);

    private sealed record Asked(Replay? Replay, string? Named, string? Who)
    {
        public bool Raced { get; set; }
    }
}
