/*
 * Flies the daily climb in separate processes and compares their summary lines as text, which is
 * how it shows that the day alone settles the run. Each flight gets its own data folder under the
 * test's temporary one, so stored scores and replays do not pass from one to the next. The one
 * thing handed over on purpose is the first flight's replay file, given to a later flight as its
 * ghost. The remaining tests cover the default day and the refusals, which end with exit code 2.
 */
using System.Globalization;
using System.Text.Json;

namespace Apogee.Desktop.Tests;

/// <summary>
/// --daily and --ghost, run as the real executable: the daily climb's summary is the same in every process and for
/// every program seed, another day is another sky, a ghost changes nothing of the run, and bad dates are one line.
/// </summary>
public sealed class DailyCommandTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-daily-cli-").FullName;

    [Fact]
    public void The_daily_climbs_summary_is_the_same_in_every_process_another_day_is_another_sky_and_a_ghost_changes_nothing()
    {
        string Fly(string name, string date, params string[] more)
        {
            var (exit, output, errors) = ApogeeProcess.Run(
                ["--headless", "--autopilot", "--daily", date, "--frames", "600", "--summary", "--data-dir", Path.Combine(folder, name), .. more], NoDisplay);
            // The error lines are the failure message, so a failed flight shows what the program
            // said and not just its exit code.
            Assert.True(exit == 0, string.Join('\n', errors));
            return Assert.Single(output);
        }

        var first = Fly("one", "2027-01-01");
        Assert.Equal(first, Fly("two", "2027-01-01"));
        using (var summary = JsonDocument.Parse(first))
        {
            // The rocket follows from the day number modulo five. 2027-01-01 is day 20819 after
            // 1970-01-01, which leaves 4, the place of emp counted from zero in fast, military,
            // bumper, energy, emp. Day 20814, five days earlier, leaves 4 as well.
            Assert.Equal("emp", summary.RootElement.GetProperty("rocket").GetString());
            Assert.Equal(600, summary.RootElement.GetProperty("frames").GetInt32());
        }

        // Five days earlier the same rocket flies another sky.
        Assert.NotEqual(first, Fly("three", "2026-12-27"));

        // The first run's replay races the same climb as a ghost: the summary does not move.
        var ghost = Directory.GetFiles(Path.Combine(folder, "one", "replays"), "*.replay").Single();
        // This flight is written out because its error lines are needed below, which Fly does not
        // return. Its data folder is new, so the ghost is the only difference from the first
        // flight.
        var (exit, output, errors) = ApogeeProcess.Run(
            ["--headless", "--autopilot", "--daily", "2027-01-01", "--frames", "600", "--summary", "--data-dir", Path.Combine(folder, "four"), "--ghost", ghost], NoDisplay);
        Assert.Equal(0, exit);
        Assert.Equal(first, Assert.Single(output));
        // Without this check the test would also pass if the ghost were ignored, since the summary
        // is meant to be equal either way.
        Assert.Contains(errors, l => l.StartsWith("ghost: racing GHOST (emp, ", StringComparison.Ordinal));
    }

    [Fact]
    public void Today_is_the_default_day()
    {
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Called with no day, this puts "--frames" straight after "--daily", so the option has to
        // work without a value. The count of days given, 1 or 0, ends the folder name and keeps
        // the two flights apart.
        string Fly(params string[] day)
        {
            var (exit, output, _) = ApogeeProcess.Run(["--headless", "--daily", .. day, "--frames", "120", "--summary", "--data-dir", Path.Combine(folder, today + day.Length)], NoDisplay);
            Assert.Equal(0, exit);
            return Assert.Single(output);
        }

        // Unless midnight passes between the two.
        var named = Fly(today);
        // The second flight runs before the clock is read again, so a midnight passed during it is
        // noticed and the difference accepted.
        Assert.True(named == Fly() || DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) != today);
    }

    [Theory]
    [InlineData("2027-13-01", "--daily: '2027-13-01' is not a date written yyyy-MM-dd")]
    [InlineData("1/1/2027", "--daily: '1/1/2027' is not a date written yyyy-MM-dd")]
    [InlineData("tomorrow", "--daily: 'tomorrow' is not a date written yyyy-MM-dd")]
    [InlineData("+2", "has not begun yet: today is")]
    public void A_day_that_cannot_be_read_or_has_not_begun_is_one_line_and_exit_code_two(string date, string message)
    {
        // Attribute values must be constants, so "+2" marks a day worked out at run time. Two days
        // ahead stays in the future even if midnight passes before the program reads the clock;
        // one day might not.
        var day = date == "+2" ? DateTime.UtcNow.AddDays(2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : date;
        var data = Path.Combine(folder, "data");

        var (exit, output, errors) = ApogeeProcess.Run(["--headless", "--daily", day, "--data-dir", data], NoDisplay);

        Assert.Equal(2, exit);
        Assert.Contains(message, Assert.Single(errors), StringComparison.Ordinal);
        Assert.Empty(output);
        Assert.False(Directory.Exists(data), "a refused day must not touch the data folder");
    }

    [Theory]
    [InlineData("--rocket fast", "--daily: leave out --rocket")]
    [InlineData("--seed 3", "--daily: leave out --seed")]
    [InlineData("--scene title", "--daily: leave out --scene")]
    public void What_the_daily_climb_decides_cannot_be_given_beside_it(string arguments, string message)
    {
        // The date is given explicitly, so the extra option after it cannot be mistaken for the
        // day.
        var (exit, _, errors) = ApogeeProcess.Run(["--headless", "--daily", "2027-01-01", .. arguments.Split(' '), "--data-dir", Path.Combine(folder, "data")], NoDisplay);

        Assert.Equal(2, exit);
        Assert.Contains(errors, l => l.Contains(message, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
