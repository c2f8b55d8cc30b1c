using Apogee.Desktop.Cli;
using Apogee.Engine;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Starts the run the options ask for and turns what can go wrong into an exit code: 0 for a normal
/// end, 2 for a bad request (options, content, no display), 1 for anything unexpected (logged in full).
/// </summary>
internal static class GameLauncher
{
    public const int Failed = 1;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.Replay is not null || options.Verify is not null)
        {
            ApogeeGame.Register();
            return ReplayCommands.Run(options, output, error);
        }

        if (options.Daily is not null)
        {
            if (DailyDate(options.Daily, DateTimeOffset.UtcNow, out var why) is not { } day)
            {
                error.WriteLine(why);
                return CommandLine.BadUsage;
            }

            options = options with { Scene = "game", DailyDay = day };
        }

        if (!options.Headless && !DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return CommandLine.BadUsage;
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"apogee: cannot use the data folder {options.DataDirectory}: {e.Message}; name another with --data-dir.");
            return CommandLine.BadUsage;
        }

        ApogeeGame.Register();
        using var log = new HostLog(options.DataDirectory, error);
        log.Write($"apogee {ApogeeGame.Version}: {(options.Headless ? "headless" : "window")} run, data in {options.DataDirectory}");
        return Play(() => options.Headless ? HeadlessRun.Run(options, log) : WindowRun.Run(options, log), options, log, output);
    }

    /// <summary>
    /// Plays what <paramref name="run"/> starts and turns its end into the exit code: 0 with the summary
    /// printed if asked, 2 when it could not start (null) or the content is broken, 1 for anything else;
    /// stopped by Ctrl-C or SIGTERM, it ends as a normal run does and the code names the signal.
    /// </summary>
    internal static int Play(Func<IReadOnlyDictionary<string, object?>?> run, LaunchOptions options, HostLog log, TextWriter output)
    {
        using var signals = StopSignals.Listen();
        try
        {
            var summary = run();
            if (summary is null)
            {
                return CommandLine.BadUsage;
            }

            if (options.Summary)
            {
                output.WriteLine(RunSummary.ToJson(summary));
            }

            if (StopSignals.Name is { } stoppedBy)
            {
                log.Write($"apogee: stopped by {stoppedBy}");
                return StopSignals.ExitCode;
            }

            return 0;
        }
        catch (ContentException e)
        {
            log.Write($"apogee: {e.Message}");
            return CommandLine.BadUsage;
        }
        catch (Exception e)
        {
            log.Write($"apogee: stopped by an unexpected error: {e}");
            return Failed;
        }
    }

    /// <summary>
    /// Where the runs of a live game are recorded to, and uploaded from when a statistics service is set; the log
    /// line of each run's summary comes first.
    /// </summary>
    internal static Action<Engine.Replays.Replay> Recorder(ReplayLibrary library, HostLog log) => replay =>
    {
        log.Write($"run: {RunSummary.ToJson(ReplayCommands.Facts(replay.Result.Summary))}");
        library.Save(replay);
        ReplayUploader.Upload(replay);
    };

    /// <summary>How long the program waits at its end for the replays still being uploaded.</summary>
    internal static readonly TimeSpan UploadsAtExit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The day --daily names ("" for today, in UTC); null, with the one line that says why, for a text that is no
    /// date written yyyy-MM-dd or a day whose climb has not begun.
    /// </summary>
    internal static DateOnly? DailyDate(string given, DateTimeOffset now, out string why)
    {
        var today = DailyClimb.Day(now);
        why = "";
        if (given.Length == 0)
        {
            return today;
        }

        if (!DailyClimb.TryParse(given, out var day))
        {
            why = $"apogee: --daily: '{given}' is not a date written yyyy-MM-dd (for example {DailyClimb.Text(today)}).";
            return null;
        }

        if (day > today)
        {
            why = $"apogee: --daily: the climb of {DailyClimb.Text(day)} has not begun yet: today is {DailyClimb.Text(today)} (UTC).";
            return null;
        }

        return day;
    }

    /// <summary>
    /// What the options set in the running game before its first scene: the rocket, the daily climb, the ghost and
    /// the statistics service, whose settings the log then states once for the whole run of the program.
    /// </summary>
    internal static void Prepare(LaunchOptions options)
    {
        if (options.Rocket is { } rocket)
        {
            RocketFactory.SetSelectedRocketType(rocket);
        }

        if (options.DailyDay is { } day)
        {
            DailyClimb.Begin(day);
        }

        if (options.Ghost is { } ghost)
        {
            GhostRace.RaceNamed(ghost);
        }

        if (options.Quality is { } quality)
        {
            Engine.SettingsStore.Current.SetInt(Drawing.DrawQuality.SettingKey, quality);
        }

        if (options.StatsUrl is not null || options.StatsKey is not null || options.StatsTrust is not null)
        {
            StatisticsSettings.SetHostValues(options.StatsUrl, options.StatsKey, options.StatsTrust);
        }

        StatisticsServer.AnnounceSettings();
    }
}
