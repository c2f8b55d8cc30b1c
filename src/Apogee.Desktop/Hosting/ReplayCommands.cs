/*
 * Checks a recorded run by simulating it again, or plays it back in a window or headless. Run
 * loads the replay first, then either hands it to Verify, which prints a verdict, or checks that
 * this game can play it and that a display exists before GameLauncher.Play runs the playback. Load
 * and Verify report their own errors and Run passes on the exit code, while errors thrown during
 * playback are turned into codes by GameLauncher.Play.
 */
using System.Globalization;
using Apogee.Desktop.Cli;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// --replay and --verify: the replay is read and checked before anything else happens, so that a file
/// that cannot be used is one line and exit code 2, and nothing in the data folder changes (replays
/// log to stderr only and store nothing).
/// </summary>
internal static class ReplayCommands
{
    /// <summary>
    /// Also returned when the outcome is Unverifiable, so this code means the replay was not
    /// confirmed, not that a difference was found.
    /// </summary>
    public const int Differs = 1;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var game = ApogeeGame.ReplayGame(options.Content is null ? null : [options.Content]);
        // With both options given, --verify wins. GameLauncher.Run comes here when at least one of
        // them is set, so Replay is not null if Verify is.
        var named = options.Verify ?? options.Replay!;
        if (Load(named, options.DataDirectory, error) is not { } replay)
        {
            return CommandLine.BadUsage;
        }

        if (options.Verify is not null)
        {
            return Verify(replay, game, output, error);
        }

        if (ReplayVerifier.Incompatibility(replay, game) is { } why)
        {
            error.WriteLine($"apogee: cannot play {named}: {why}.");
            return CommandLine.BadUsage;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return CommandLine.BadUsage;
        }

        using var log = new HostLog(error);
        return GameLauncher.Play(() => options.Headless ? PlayHeadless(replay, game, options, log) : WindowRun.RunReplay(options, replay, game, log), options, log, output);
    }

    /// <summary>The replay a name stands for: a file, or latest/best from the data folder; null after one line on stderr.</summary>
    public static Replay? Load(string named, string dataDirectory, TextWriter error)
    {
        var path = named;
        // A file in the working directory that is really called latest or best goes before the
        // library's entry of that name.
        if (named is "latest" or "best" && !File.Exists(named))
        {
            var folder = ReplayLibrary.In(dataDirectory);
            if (ReplayLibrary.Find(folder, named) is not { } entry)
            {
                error.WriteLine($"apogee: there is no replay in {folder} yet: play a run first (every run is recorded there).");
                return null;
            }

            return entry.Replay;
        }

        var limits = new ReplayReadLimits();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error.WriteLine($"apogee: {path}: there is no such replay file.");
                return null;
            }

            // Compared before the bytes are read, so that an oversized file is refused without
            // being loaded into memory.
            if (info.Length > limits.MaxFileBytes)
            {
                error.WriteLine($"apogee: {path}: not a usable replay: the file has {info.Length} bytes, more than the {limits.MaxFileBytes} a replay may have.");
                return null;
            }

            return ReplayLibrary.WithGhost(ReplayFile.Read(File.ReadAllBytes(path), limits), ReplayLibrary.GhostOf(path));
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"apogee: {path}: {e.Message}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"apogee: {path}: cannot read the replay: {e.Message}");
        }

        // Both catches end here after their line on stderr; Run turns the null into exit code 2.
        return null;
    }

    /// <summary>
    /// Match, Mismatch and Unverifiable are answers about the replay and go to the output with code
    /// 0 or 1; any other outcome counts as a bad request and goes to stderr with code 2.
    /// </summary>
    private static int Verify(Replay replay, ReplayGame game, TextWriter output, TextWriter error)
    {
        var verdict = ReplayVerifier.Verify(replay, game);
        var took = string.Create(CultureInfo.InvariantCulture, $"{verdict.FramesSimulated} frames re-simulated in {verdict.Elapsed.TotalSeconds:0.00} s");
        switch (verdict.Outcome)
        {
            case ReplayOutcome.Match:
                output.WriteLine($"verified: {verdict.Message} ({took})");
                return 0;
            case ReplayOutcome.Mismatch or ReplayOutcome.Unverifiable:
                output.WriteLine($"differs: {verdict.Message} ({took})");
                return Differs;
            default:
                error.WriteLine($"apogee: {verdict.Message}.");
                return CommandLine.BadUsage;
        }
    }

    private static IReadOnlyDictionary<string, object?> PlayHeadless(Replay replay, ReplayGame game, LaunchOptions options, HostLog log)
    {
        var app = ReplayVerifier.CreatePlayer(replay, game, logSinks: [log.Write]);
        var playback = app.Playback!;
        // Without --frames the playback's own end or a stop signal ends the loop; with --frames
        // 100 it runs at most 100 frames.
        var limit = options.Frames ?? int.MaxValue;
        for (var i = 0; i < limit && !playback.Finished && !StopSignals.Requested; i++)
        {
            app.RunFrame(0f);
        }

        // A difference is logged and nothing more: the summary is still returned, so it does not
        // change the exit code as it would under --verify.
        if (playback.FirstDifference is { } d)
        {
            log.Write($"replay: the re-simulation differs from the recording at frame {d.Frame}: {d.Field} was {d.Recorded}, re-simulated {d.Resimulated}");
        }

        // A playback cut short by the limit or a signal has not finished, so the facts come from
        // the app as it stands.
        return playback.Finished ? Facts(playback.Summary) : ApogeeGame.Summary(app);
    }

    /// <summary>A stored summary as the --summary line prints one.</summary>
    public static Dictionary<string, object?> Facts(IReadOnlyList<RunFact> facts)
    {
        var summary = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in facts)
        {
            // Set by index, so a name that comes twice keeps its last value where Add would throw;
            // names that differ in case stay apart.
            summary[f.Name] = f.Value;
        }

        return summary;
    }
}
