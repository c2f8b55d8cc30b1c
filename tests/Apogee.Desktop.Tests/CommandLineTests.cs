/*
 * Runs the built program as a child process and judges it from outside: by its exit code, the
 * lines on its two output streams and the files it leaves in the data folder. Most tests call
 * ApogeeProcess.Run, which hands back the exit code, output and errors once the run is over. The
 * signal test uses ApogeeProcess.Start instead, because it has to act while the program is still
 * running. The test framework builds a new instance for each case, so each one gets its own
 * temporary folder, which Dispose removes.
 */
using System.Text.Json;

namespace Apogee.Desktop.Tests;

/// <summary>The `apogee` command line, run as the real executable (none of these needs a display).</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Both variables are listed because a window could open through either an X11 or a Wayland
    /// display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    /// <summary>
    /// The program is given a folder beneath this one, never this one itself, so a test can tell
    /// whether the program created its data folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-cli-").FullName;

    /// <summary>
    /// Each message is the part of the line that matters for the case. The "--replay --headless"
    /// row shows that a following option is not taken as the missing value, and the last row that
    /// two mistakes are reported in one line, in the order given. Arguments are split at spaces, so
    /// no value here may contain one.
    /// </summary>
    [Theory]
    [InlineData("--rocket slow", "--rocket must be one of fast, military, bumper, energy, emp, not 'slow'.")]
    [InlineData("--quality ultra", "--quality must be one of auto, full, half, quarter, not 'ultra'.")]
    [InlineData("--frames -3", "--frames must be a positive whole number")]
    [InlineData("--frames lots", "--frames must be a positive whole number, not 'lots'")]
    [InlineData("--seed 1.5", "--seed must be a whole number, not '1.5'")]
    [InlineData("--width 0", "--width must be a positive whole number")]
    [InlineData("--warp 9", "--warp")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--content /no/such/folder", "the folder '/no/such/folder' does not exist")]
    [InlineData("--replay latest --seed 3", "--replay plays the run as it was recorded: leave out --seed")]
    [InlineData("--verify run.replay --autopilot", "--verify plays the run as it was recorded: leave out --autopilot")]
    [InlineData("--replay a.replay --verify b.replay", "--replay and --verify do not go together")]
    [InlineData("--verify run.replay --screenshot shot.png", "--verify runs without a window")]
    [InlineData("--replay latest --ghost best", "--replay shows the run with the ghost that raced it")]
    [InlineData("--verify run.replay --ghost best", "--verify re-simulates the file it names: leave out --ghost")]
    [InlineData("--replay", "'--replay'")]
    [InlineData("--verify", "'--verify'")]
    [InlineData("--screenshot", "'--screenshot'")]
    [InlineData("--replay --headless", "--replay needs FILE|latest|best before the option --headless.")]
    [InlineData("--rocket --seed 3", "--rocket needs fast|military|bumper|energy|emp before the option --seed.")]
    [InlineData("--seed x --replay latest", "--seed must be a whole number, not 'x'.")]
    [InlineData("--frames 0 --width 0", "--frames must be a positive whole number, not '0'. --width must be a positive whole number, not '0'.")]
    public void BadOptionsAreOneClearLineAndExitCodeTwo(string arguments, string message)
    {
        // The data folder goes first so that the tested options end the command line. With it
        // last, a bare "--replay" would be followed by another option and would no longer be the
        // case of a value missing at the end.
        var (exit, output, errors) = ApogeeProcess.Run(["--data-dir", Path.Combine(folder, "data"), .. arguments.Split(' ')], NoDisplay);

        Assert.Equal(2, exit);
        // Assert.Single fails on no line as well as on two, and returns the only one for the
        // checks below.
        var line = Assert.Single(errors);
        Assert.StartsWith("apogee: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.EndsWith(" Run 'apogee --help' to see the options.", line, StringComparison.Ordinal);
        Assert.Empty(output);
        Assert.False(Directory.Exists(Path.Combine(folder, "data")), "a refused command line must not touch the data folder");
    }

    [Fact]
    public void AnUnknownSceneIsAClearErrorWithExitCodeTwo()
    {
        // The run is headless and its options are well formed, so the scene name is what gets
        // refused.
        var (exit, _, errors) = ApogeeProcess.Run(["--headless", "--scene", "nowhere", "--data-dir", Path.Combine(folder, "data")]);

        Assert.Equal(2, exit);
        Assert.Contains(errors, l => l.Contains("No scene named 'nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutADisplayTheWindowModeSaysWhatToDoAndExitsTwo()
    {
        var (exit, _, errors) = ApogeeProcess.Run(["--content", ApogeeProcess.Showcase, "--scene", "showcase", "--frames", "5", "--data-dir", Path.Combine(folder, "data")], NoDisplay);

        Assert.Equal(2, exit);
        // The whole list is compared, so this must be the only error line, and it carries neither
        // the "apogee: " prefix nor the help hint of a refused option.
        Assert.Equal(["no display: run with --headless or under a virtual screen"], errors);
    }

    [Fact]
    public void AHeadlessRunStoresTheRocketLogsToStderrAndTheLogFileAndPrintsOneSummaryLine()
    {
        var data = Path.Combine(folder, "data");
        var (exit, output, errors) = ApogeeProcess.Run(
            ["--headless", "--content", ApogeeProcess.Showcase, "--scene", "showcase", "--frames", "45", "--rocket", "energy", "--seed", "3", "--summary", "--data-dir", data],
            NoDisplay);

        Assert.Equal(0, exit);
        var line = Assert.Single(output);
        using var summary = JsonDocument.Parse(line);
        Assert.Equal(45, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("showcase", summary.RootElement.GetProperty("scene").GetString());

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        // Rockets are stored by their place, counted from zero, in fast, military, bumper, energy,
        // emp: energy is 3. That it equals the seed given above is a coincidence.
        Assert.Equal(3, settings.RootElement.GetProperty("selected-rocket-type").GetInt32());

        // Both conditions are needed to pick out the start line. Its exact text must then appear
        // somewhere in the log file, which may hold other lines too.
        var started = Assert.Single(errors, l => l.StartsWith("apogee ", StringComparison.Ordinal) && l.Contains("headless run", StringComparison.Ordinal));
        Assert.Contains(started, File.ReadAllText(Path.Combine(data, "apogee.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void AHeadlessGameRunWithASeedPrintsTheSameSummaryEveryTime()
    {
        // Each run gets its own data folder, since the summary includes the high score and one
        // stored by the first run could change the second's line.
        string Play(string data)
        {
            var (exit, output, _) = ApogeeProcess.Run(["--headless", "--scene", "game", "--seed", "1", "--frames", "3000", "--summary", "--data-dir", data], NoDisplay);
            Assert.Equal(0, exit);
            return Assert.Single(output);
        }

        var first = Play(Path.Combine(folder, "one"));
        // The raw lines are compared, so the order and formatting of the fields must agree as well
        // as their values.
        Assert.Equal(first, Play(Path.Combine(folder, "two")));
        using var summary = JsonDocument.Parse(first);
        var root = summary.RootElement;
        foreach (var field in new[] { "frames", "steps", "rocket", "score", "highscore", "alive", "gameOver", "partsAlive", "hazardsThrown", "hazardsActive", "pickupsSpawned" })
        {
            Assert.True(root.TryGetProperty(field, out _), $"the summary has no {field}: {first}");
        }

        // Two runs in which nothing happened would also be equal, so these checks make sure that
        // 3000 frames were enough to score and to meet hazards.
        Assert.True(root.GetProperty("score").GetInt32() > 0, first);
        Assert.True(root.GetProperty("hazardsThrown").GetInt32() > 0, first);
        Assert.Equal("fast", root.GetProperty("rocket").GetString());
    }

    [Fact]
    public void TheAutopilotLaunchesFromTheTitleScreenAndFlies()
    {
        // No scene is named, so the run begins at the title. The summary's "game" together with
        // the logged "scene: title" shows that the autopilot made the change.
        var (exit, output, errors) = ApogeeProcess.Run(["--headless", "--autopilot", "--frames", "900", "--summary", "--data-dir", Path.Combine(folder, "bot")], NoDisplay);

        Assert.Equal(0, exit);
        using var summary = JsonDocument.Parse(Assert.Single(output));
        Assert.Equal("game", summary.RootElement.GetProperty("scene").GetString());
        Assert.True(summary.RootElement.GetProperty("score").GetInt32() > 0);
        Assert.Contains("scene: title", errors);
    }

    [Fact]
    public void WithoutAStatisticsServiceTheLogSaysSoOnceAndThenOneShortLinePerRun()
    {
        var (exit, _, errors) = ApogeeProcess.Run(["--headless", "--autopilot", "--seed", "2", "--frames", "20000", "--data-dir", Path.Combine(folder, "bot")], NoDisplay);

        Assert.Equal(0, exit);
        // The lines for single runs say "is not sent", not "nothing is sent", so this matches the
        // notice alone and fails if it is repeated.
        var said = Assert.Single(errors, l => l.Contains("nothing is sent", StringComparison.Ordinal));
        Assert.Contains("APOGEE_STATS_URL", said, StringComparison.Ordinal);
        // IndexOf gives the first title line. If there were none it would give -1, and the
        // comparison would fail too.
        Assert.True(errors.ToList().IndexOf(said) < errors.ToList().IndexOf("scene: title"), "the missing service is said at start");
        var runs = errors.Count(l => l == "scene: game");
        var perRun = errors.Where(l => l.StartsWith("statistics:", StringComparison.Ordinal) && l != said).ToList();
        Assert.True(runs >= 3, $"the bot should have flown several runs: {string.Join('\n', errors)}");
        // The frame limit can cut off the last flight before it reports, so three runs may leave
        // two or three lines.
        Assert.InRange(perRun.Count, runs - 1, runs);
        Assert.All(perRun, l => Assert.Equal("statistics: the run is not sent: no service address is set.", l));
    }

    /// <summary>
    /// The codes follow the shell convention of 128 plus the signal number: SIGINT is 2, giving
    /// 130, and SIGTERM is 15, giving 143.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void CtrlCOrSigtermEndsAHeadlessRunWithItsSummaryAndAnExitCodeNamingTheSignal(string signal, int code)
    {
        // The frame count is far beyond what the test waits for, so the signal is what ends the
        // run.
        using var apogee = ApogeeProcess.Start(["--headless", "--autopilot", "--frames", "100000000", "--summary", "--data-dir", Path.Combine(folder, "data")], NoDisplay, interruptible: true);
        // Waiting for the game scene makes sure the program is up and past the title before it is
        // signalled.
        apogee.WaitForErrorLine("scene: game");

        apogee.Signal(signal);

        // The exit is awaited before Output and Errors are read, because the summary and the
        // closing line come only at the end.
        Assert.Equal(code, apogee.WaitForExit());
        using var summary = JsonDocument.Parse(Assert.Single(apogee.Output));
        Assert.True(summary.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.Equal($"apogee: stopped by SIG{signal}", apogee.Errors[^1]);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (exit, output, _) = ApogeeProcess.Run(["--help"], NoDisplay);

        Assert.Equal(0, exit);
        var help = string.Join('\n', output);
        // Only the presence of each name is checked, so an option added to the program must be
        // added here to be covered.
        foreach (var option in new[] { "--scene", "--rocket", "--seed", "--headless", "--frames", "--screenshot", "--data-dir", "--content", "--summary", "--autopilot", "--stats-url", "--stats-key", "--stats-trust" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
