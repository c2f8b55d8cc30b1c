using Apogee.Desktop.Cli;
using Apogee.Engine;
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
        try
        {
            var summary = options.Headless ? HeadlessRun.Run(options, log) : WindowRun.Run(options, log);
            if (summary is null)
            {
                return CommandLine.BadUsage;
            }

            if (options.Summary)
            {
                output.WriteLine(RunSummary.ToJson(summary));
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
    /// What the options set in the running game before its first scene: the rocket and the statistics service,
    /// whose settings the log then states once for the whole run of the program.
    /// </summary>
    internal static void Prepare(LaunchOptions options)
    {
        if (options.Rocket is { } rocket)
        {
            RocketFactory.SetSelectedRocketType(rocket);
        }

        if (options.StatsUrl is not null || options.StatsKey is not null || options.StatsTrust is not null)
        {
            StatisticsSettings.SetHostValues(options.StatsUrl, options.StatsKey, options.StatsTrust);
        }

        StatisticsServer.AnnounceSettings();
    }
}
