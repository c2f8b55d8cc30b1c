/*
 * Runs the service's command line through StatsCommand.RunAsync and judges it by exit code,
 * standard output, standard error and the files it leaves. Each test case gets a temporary root
 * with two empty folders in it, one passed as HOME and one as the folder to run in. Whatever else
 * turns up under the root was written by the service or by the test itself. Cases that must fail
 * early check for exit code 2 and the wording of the error, and Dispose removes the whole tree.
 */
using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>
/// apogee-stats started as an operator starts it, in a folder of its own and with a home folder of its own, so that
/// anything it writes shows up there.
/// </summary>
public sealed class ServiceCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each theory row too, so rows never see each other's
    /// files.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("apogee-stats-cli-").FullName;

    public ServiceCommandLineTests()
    {
        // Both folders are made up front, and the tests that look for stray files leave out
        // exactly these two.
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(Folder);
    }

    private string Home => Path.Combine(root, "home");

    private string Folder => Path.Combine(root, "here");

    /// <summary>A fresh account: a home folder with nothing in it yet, not even ~/.local/share.</summary>
    private Dictionary<string, string?> FreshAccount => new() { ["HOME"] = Home, ["XDG_DATA_HOME"] = null };

    [Theory]
    [InlineData("--help", "apogee-stats --help | --version")]
    [InlineData("-h", "--Stats:DataDirectory=DIR")]
    [InlineData("--version", "apogee-stats 1.")]
    [InlineData("--urls https://127.0.0.1:0 --help", "Operator commands")]
    public async Task Help_and_version_print_and_exit_without_listening_or_writing_a_file(string arguments, string expected)
    {
        // The row is split at spaces into separate arguments, so no single argument in a row can
        // contain a space.
        var (exit, output, errors) = await StatsCommand.RunAsync(FreshAccount, Folder, null, arguments.Split(' '));

        Assert.Equal(0, exit);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", output, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", errors);
        // The listing is recursive and its paths start with root just as Home and Folder do, so
        // Except matches them as plain strings and a file inside either folder still fails the
        // test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Except([Home, Folder]));
    }

    [Theory]
    [InlineData("--bogus --Stats:DataDirectory=DATA", "unknown option '--bogus'")]
    [InlineData("--Stats:DataDirectory=DATA --verbose", "unknown option '--verbose'")]
    [InlineData("-v", "unknown option '-v'")]
    [InlineData("start", "'start' is not a command or a setting")]
    [InlineData("--Stats:DataDirectory", "--Stats:DataDirectory needs a value")]
    [InlineData("--Stats:DataDirectory --urls https://127.0.0.1:0", "--Stats:DataDirectory needs a value")]
    [InlineData("--urls", "--urls needs a value")]
    public async Task An_argument_the_service_does_not_read_is_one_line_and_exit_code_two_before_anything_starts(string arguments, string expected)
    {
        // The test names this folder but does not make it, so a service that got as far as opening
        // its data would leave it behind and fail the last assertion.
        var data = Path.Combine(root, "data");
        var (exit, output, errors) = await StatsCommand.RunAsync(FreshAccount, Folder, null, arguments.Replace("DATA", data, StringComparison.Ordinal).Split(' '));

        Assert.Equal(2, exit);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final line break, so Single really
        // means one line of text.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("apogee-stats: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Except([Home, Folder]));
    }

    [Fact]
    public async Task On_a_fresh_account_the_data_folder_is_made_in_the_users_data_folder_and_never_in_the_current_one()
    {
        // Port 0 lets the system pick a free port, so runs side by side do not collide.
        var (_, output, _) = await StatsCommand.RunAsync(
            FreshAccount, Folder, "Players' API on", "--urls", "https://127.0.0.1:0", "--Stats:Management:Urls=https://127.0.0.1:0", "--Stats:Verification:Workers=1");

        var data = Path.Combine(Home, ".local", "share", "apogee-stats");
        Assert.Contains("Players' API on 127.0.0.1:", output, StringComparison.Ordinal);
        // SQLite may or may not leave side files such as stats.db-wal, so those are filtered out.
        // The names are sorted because GetFiles promises no order.
        Assert.Equal(["api-key", "certificate.key", "certificate.pem", "stats.db"], Directory.GetFiles(data).Select(Path.GetFileName).Where(name => !name!.StartsWith("stats.db-", StringComparison.Ordinal)).Order());
        // This is mode 700: the owner alone may list or enter the folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Folder));
    }

    /// <summary>
    /// The data is static and cannot know an instance's root, so FILE, MISSING and DAMAGED are
    /// placeholders that the test swaps for real paths. FILE/data asks for a folder beneath a
    /// regular file, which cannot be made.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "a key of the wrong length", ["--Stats:ApiKeyFile=FILE"], "must be exactly 11 printable ASCII characters" },
        { "a key file that is not there", ["--Stats:ApiKeyFile=MISSING"], "Stats:ApiKeyFile names MISSING, which does not exist" },
        { "a data folder that cannot be made", ["--Stats:DataDirectory=FILE/data"], "cannot be read or made" },
        { "a damaged database", ["--Stats:ApiKey=abcdefghijk", "--Stats:DataDirectory=DAMAGED"], "is damaged" },
        { "an address the machine does not have", ["--Stats:ApiKey=abcdefghijk", "--urls", "https://192.0.2.1:0"], "cannot listen on an address it was given" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_start_says_why_on_its_last_line_with_the_stack_trace_only_at_debug_level(string what, string[] settings, string expected)
    {
        var file = Path.Combine(root, "short-key");
        // Five characters and a line break, where the key must have 11.
        await File.WriteAllTextAsync(file, "short\n");
        var damaged = Directory.CreateDirectory(Path.Combine(root, "damaged")).FullName;
        await File.WriteAllTextAsync(Path.Combine(damaged, "stats.db"), "this is not a database, not even close to one");
        var missing = Path.Combine(root, "no-key");
        // The row's settings follow the defaults because the last value given for a key wins,
        // which lets a row replace the data folder or the address. The replacement is
        // case-sensitive, so FILE changes while the File in Stats:ApiKeyFile stays.
        string[] Args(params string[] more) =>
        [
            "--urls", "https://127.0.0.1:0", "--Stats:Management:Urls=https://127.0.0.1:0", $"--Stats:DataDirectory={Path.Combine(root, "data")}",
            .. settings.Select(s => s.Replace("MISSING", missing, StringComparison.Ordinal).Replace("FILE", file, StringComparison.Ordinal).Replace("DAMAGED", damaged, StringComparison.Ordinal)),
            .. more,
        ];

        var (exit, output, errors) = await StatsCommand.RunAsync(FreshAccount, Folder, null, Args());
        // The same refused start again, with debug logging for the start category alone. The stack
        // trace is then expected on standard output.
        var (_, debugOutput, _) = await StatsCommand.RunAsync(FreshAccount, Folder, null, Args("--Logging:LogLevel:Apogee.Stats.Start=Debug"));

        // Assert.True carries a message, so a failure shows the case and the service's own output.
        Assert.True(exit == 2, $"{what}: exit code {exit}\n{output}{errors}");
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("apogee-stats cannot start: ", lines[^1], StringComparison.Ordinal);
        Assert.Contains(expected.Replace("MISSING", missing, StringComparison.Ordinal), lines[^1], StringComparison.Ordinal);
        // .NET begins each stack frame with this text, so its absence from both streams means no
        // trace was printed.
        Assert.DoesNotContain("   at ", output + errors, StringComparison.Ordinal);
        Assert.Contains("The start was refused", debugOutput, StringComparison.Ordinal);
        Assert.Contains("   at ", debugOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Plain_http_on_an_address_other_hosts_reach_is_warned_about_before_anything_listens()
    {
        // An address this machine does not have: the warning comes before the bind, which then fails, so nothing is opened.
        var (exit, output, errors) = await StatsCommand.RunAsync(
            FreshAccount, Folder, null, "--urls", "http://192.0.2.1:8081;http://127.0.0.1:0", "--Stats:ApiKey=abcdefghijk", $"--Stats:DataDirectory={Path.Combine(root, "data")}");

        Assert.Equal(2, exit);
        // Of the two addresses separated by the semicolon, the first is not loopback and is warned
        // about; the second is loopback and must not be.
        Assert.Contains("The players' API serves plain HTTP on http://192.0.2.1:8081, which other hosts can reach", output, StringComparison.Ordinal);
        Assert.DoesNotContain("plain HTTP on http://127.0.0.1", output, StringComparison.Ordinal);
        Assert.StartsWith("apogee-stats cannot start: ", errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1], StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
