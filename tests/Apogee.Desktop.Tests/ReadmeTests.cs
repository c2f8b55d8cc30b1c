/*
 * Loads README.md once and checks its text against the repository on disk and the game's command
 * line. The link and anchor tests both build on Anchors(), which turns headings into link targets,
 * and the two command tests share Commands, the shell lines without their prompt and trailing
 * remark. Each test gathers what is wrong before it asserts, so one failure names every offender.
 */
using System.Text;
using System.Text.RegularExpressions;
using Apogee.Desktop.Cli;

namespace Apogee.Desktop.Tests;

/// <summary>
/// README.md as a newcomer reads it: every link leads somewhere, no two headings share an anchor, the files its
/// commands name are in the repository, and the game's options it shows are the game's own.
/// </summary>
public sealed partial class ReadmeTests
{
    /// <summary>
    /// Root has to stand before Lines: static fields are initialised in the order written, and
    /// Lines needs the path.
    /// </summary>
    private static readonly string Root = ApogeeProcess.RepositoryRoot;
    private static readonly string[] Lines = File.ReadAllLines(Path.Combine(Root, "README.md"));

    /// <summary>The commands of the README: its indented lines that begin with "$ ".</summary>
    private static IEnumerable<string> Commands =>
        Lines.Where(l => l.StartsWith("    $ ", StringComparison.Ordinal)).Select(l => l[6..].Split(" # ")[0].Trim());

    [Fact]
    public void Every_link_leads_to_a_heading_of_the_readme_or_to_a_file_of_the_repository()
    {
        var anchors = Anchors().ToHashSet(StringComparer.Ordinal);
        var broken = new List<string>();
        foreach (var (line, number) in Lines.Select((line, i) => (line, i + 1)))
        {
            foreach (Match link in Link().Matches(line))
            {
                var target = link.Groups["target"].Value;
                // "#build" is looked up among the anchors without its "#". A target with "://"
                // passes without a request being made, and "docs/a.md#part" is checked as the file
                // docs/a.md alone.
                var resolves = target.StartsWith('#') ? anchors.Contains(target[1..])
                    : target.Contains("://", StringComparison.Ordinal) || Path.Exists(Path.Combine(Root, target.Split('#')[0]));
                if (!resolves)
                {
                    broken.Add($"line {number}: {link.Value}");
                }
            }
        }

        Assert.True(broken.Count == 0, "README.md links to nothing at:\n" + string.Join('\n', broken));
    }

    [Fact]
    public void No_two_headings_share_an_anchor()
    {
        var twice = Anchors().GroupBy(a => a, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();

        Assert.True(twice.Count == 0, "headings that share an anchor (a link can reach only the first): " + string.Join(", ", twice));
    }

    [Fact]
    public void The_files_and_folders_its_commands_name_are_in_the_repository()
    {
        // Words of every command are looked at, not only the game's: "src/Apogee.Desktop" must
        // exist, while "--project" does not match the pattern and is passed over.
        var missing = Commands
            .SelectMany(command => command.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(word => RepositoryPath().IsMatch(word))
            .Where(word => !Path.Exists(Path.Combine(Root, word)))
            .ToList();

        // With no commands found, nothing could be missing and the test would pass without
        // checking anything.
        Assert.NotEmpty(Commands);
        Assert.True(missing.Count == 0, "README commands name what is not in the repository: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_game_commands_it_shows_use_the_games_own_options()
    {
        var known = CommandLine.Build().Options.SelectMany(o => o.Aliases.Append(o.Name)).ToHashSet(StringComparer.Ordinal);
        // Either way of starting the game is cut down to its arguments; other commands become
        // null, which OfType drops.
        var games = Commands
            .Select(c => c.StartsWith("apogee ", StringComparison.Ordinal) ? c["apogee ".Length..]
                : c.StartsWith("dotnet run --project src/Apogee.Desktop -- ", StringComparison.Ordinal) ? c["dotnet run --project src/Apogee.Desktop -- ".Length..]
                : null)
            .OfType<string>()
            .ToList();
        // Words are compared whole: "--seed 4" is judged by "--seed", its value is ignored, and
        // "--seed=4" would count as unknown.
        var unknown = games.SelectMany(c => c.Split(' ')).Where(w => w.StartsWith("--", StringComparison.Ordinal) && !known.Contains(w)).ToList();

        Assert.NotEmpty(games);
        Assert.True(unknown.Count == 0, "README game commands use options the game does not have: " + string.Join(", ", unknown));
    }

    /// <summary>The anchors of the headings, as GitHub makes them: lower case, punctuation dropped, spaces as hyphens.</summary>
    private static IEnumerable<string> Anchors()
    {
        var inCode = false;
        foreach (var line in Lines)
        {
            // Each fence line flips the state, so a "# remark" inside a code block is not taken
            // for a heading.
            inCode ^= line.StartsWith("```", StringComparison.Ordinal);
            if (!inCode && Heading().Match(line) is { Success: true } heading)
            {
                // "## Build & run" gives "build--run": the "&" is dropped, and the space on each
                // side of it becomes its own hyphen.
                var anchor = new StringBuilder();
                foreach (var c in heading.Groups["text"].Value.Trim().ToLowerInvariant())
                {
                    if (char.IsLetterOrDigit(c) || c is '-' or '_')
                    {
                        anchor.Append(c);
                    }
                    else if (c == ' ')
                    {
                        anchor.Append('-');
                    }
                }

                yield return anchor.ToString();
            }
        }
    }

    [GeneratedRegex(@"^#{1,6} (?<text>.+)$")]
    private static partial Regex Heading();

    [GeneratedRegex(@"\[[^\]]*\]\((?<target>[^)\s]+)\)")]
    private static partial Regex Link();

    /// <summary>
    /// A path in another top-level folder is checked only once that folder is added here, unless it
    /// is written with "./" in front.
    /// </summary>
    [GeneratedRegex(@"^(\./|(src|bench|tests|tools|docs|packaging)/)[\w./-]*$")]
    private static partial Regex RepositoryPath();
}
