/*
 * Turns the arguments of `apogee` into LaunchOptions and hands them to GameLauncher, or refuses
 * them. Run builds the root command from the shared static options, parses, and asks Mistakes for
 * anything wrong; Conflicts is consulted when the parse itself was clean. If there are mistakes,
 * Refusal folds them into one line and Run returns BadUsage. Otherwise Run attaches the launch
 * action and invokes it, and Read converts the parsed values. Single values are checked by the
 * validators and parsers attached to the options, combinations by Conflicts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Apogee.Desktop.Hosting;
using Apogee.Game;

namespace Apogee.Desktop.Cli;

/// <summary>
/// The command line of `apogee`. A bad option or value is reported on stderr, on one line, with exit code
/// 2 before anything starts; otherwise the game runs in a window or, with --headless, under the headless host.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// The exit code Run returns when the command line is refused, before GameLauncher is called.
    /// </summary>
    public const int BadUsage = 2;

    private static readonly Option<string> Scene = new("--scene")
    {
        Description = "Open this scene (\"game\", \"scenes/game\") instead of the first one.",
        HelpName = "NAME",
    };

    // The graphics quality choices, by their stored value (before the option made from them).
    private static readonly string[] QualityNames = ["auto", "full", "half", "quarter"];
    private static readonly Option<string> Rocket = MakeRocket();
    private static readonly Option<string> Quality = MakeQuality();

    /// <summary>
    /// The value is nullable so that a seed of 0 differs from no seed: Conflicts treats any
    /// non-null value as given.
    /// </summary>
    private static readonly Option<int?> Seed = WholeNumber("--seed", "N", "Seed for the game's random numbers, so that a run can be repeated.", positive: false);

    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run the same scenes with no window, no GPU and no sound (1/60 s frames).",
    };

    private static readonly Option<int?> Frames = WholeNumber("--frames", "N", "Stop after N frames (headless default: 600).", positive: true);

    private static readonly Option<string> Screenshot = new("--screenshot")
    {
        Description = "Write the last frame as a PNG picture at this path (window only).",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default folder is worked out when the class is initialised, just to show it in the help.
    /// Read works it out again for the launch, so both must use the same DataFolder.Default.
    /// </summary>
    private static readonly Option<string> DataDir = new("--data-dir")
    {
        Description = "Folder for settings, the device identifier and the log (default: " + DataFolder.Default(Environment.GetEnvironmentVariable) + ").",
        HelpName = "DIR",
    };

    private static readonly Option<string> Content = MakeContent();

    private static readonly Option<bool> Summary = new("--summary")
    {
        Description = "At exit, print one line of JSON with the run's facts.",
    };

    private static readonly Option<bool> Autopilot = new("--autopilot")
    {
        Description = "A bot flies the rocket (demos, soak runs, benchmarks); it also starts and restarts runs.",
    };

    private static readonly Option<string> StatsUrl = new("--stats-url")
    {
        Description = "The statistics service's base address, e.g. https://stats.example.org:8081.",
        HelpName = "URL",
    };

    private static readonly Option<string> StatsKey = new("--stats-key")
    {
        Description = "The key shared with the statistics service (never shown or logged).",
        HelpName = "KEY",
    };

    private static readonly Option<string> StatsTrust = new("--stats-trust")
    {
        Description = "A certificate (PEM or DER file) to trust for the statistics service, besides the system's.",
        HelpName = "FILE",
    };

    private static readonly Option<string> Replay = new("--replay")
    {
        Description = "Watch a recorded run: a replay file, latest (the last run) or best (the best kept run). With --headless, re-simulate it.",
        HelpName = "FILE|latest|best",
    };

    private static readonly Option<string> Verify = new("--verify")
    {
        Description = "Re-simulate a replay and check it: exit 0 when it matches its recorded score and summary, 1 when it differs, 2 when it cannot be used.",
        HelpName = "FILE",
    };

    /// <summary>
    /// The date is optional, so the value can be null although the option was given. Code that
    /// needs to know whether --daily is present must use GetResult, as Conflicts and Read do.
    /// </summary>
    private static readonly Option<string> Daily = new("--daily")
    {
        Description = "Fly the daily climb: one sky and one rocket for everyone each UTC day. DATE is yyyy-MM-dd (default: today), not in the future.",
        HelpName = "DATE",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private static readonly Option<string> Ghost = new("--ghost")
    {
        Description = "Race a ghost: a replay file, best (your best kept run with the model flown) or latest (your last run with it).",
        HelpName = "FILE|best|latest",
    };

    private static readonly Option<int?> Width = WholeNumber("--width", "PIXELS", "Window width (default: 9:16, fitting the screen).", positive: true);

    private static readonly Option<int?> Height = WholeNumber("--height", "PIXELS", "Window height (default: 85% of the screen's height).", positive: true);

    /// <summary>
    /// Returns BadUsage for a refused command line, otherwise the exit code of the invoked action:
    /// the launch, the help or the version.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Build();
        var parsed = root.Parse(args);
        if (Mistakes(root, parsed) is { Count: > 0 } mistakes)
        {
            error.WriteLine(Refusal(mistakes));
            return BadUsage;
        }

        // Attached after Mistakes has run, because Mistakes takes a non-null parsed.Action to mean
        // help or version. Set any earlier, this action would make it skip Conflicts for ordinary
        // launches.
        root.SetAction(result => GameLauncher.Run(Read(result, Environment.GetEnvironmentVariable), output, error));
        // With the default handler off, an exception from the launch reaches the caller of Run
        // instead of being printed by the parser library.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// An option declared above is recognised once it is listed here. Mistakes also walks the
    /// root's options, so their order decides the order in which swallowed options are reported.
    /// </summary>
    internal static RootCommand Build() =>
        new("Apogee: fly a rocket straight up, dodge what the sky throws at you, climb as high as you can.")
        {
            Scene, Rocket, Quality, Seed, Headless, Frames, Screenshot, DataDir, Content, Summary, Autopilot, StatsUrl, StatsKey, StatsTrust, Replay, Verify, Daily, Ghost, Width, Height,
        };

    /// <summary>What is wrong with the command line, on one line, and where to look for the options.</summary>
    internal static string Refusal(IEnumerable<string> mistakes)
    {
        // Line breaks and tabs inside a message become single spaces. The full stop is added
        // before Distinct, so "x" and "x." count as one message. For example, "--seed must be a
        // whole number, not 'x'." gives "apogee: --seed must be a whole number, not 'x'. Run
        // 'apogee --help' to see the options."
        var said = mistakes
            .Select(m => string.Join(' ', m.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
            .Select(m => m.EndsWith('.') ? m : m + ".")
            .Distinct(StringComparer.Ordinal);
        return $"apogee: {string.Join(' ', said)} Run 'apogee --help' to see the options.";
    }

    /// <summary>
    /// Everything wrong with the command line, most telling first: an option that took the next option for its
    /// value ("--replay --headless"), then the parser's own errors, less those about the option taken and the word
    /// it left behind (its own value), then options that do not go together. Nothing when it asks for
    /// help or the version.
    /// </summary>
    private static List<string> Mistakes(RootCommand root, ParseResult parsed)
    {
        var mistakes = new List<string>();
        // Words whose parser errors are mere consequences of a swallowed option, and so are
        // filtered out below.
        var strays = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in root.Options)
        {
            // Take `--seed --frames 10`, where --seed took --frames as its value. The mistake
            // reads "--seed needs N before the option --frames", and both --frames and 10 become
            // strays.
            if (parsed.GetResult(option) is { Tokens: [{ Value: var taken }] } && IsOptionName(root, taken))
            {
                mistakes.Add($"{option.Name} needs {option.HelpName ?? "a value"} before the option {taken}");
                strays.Add(taken);
                var at = Array.IndexOf(parsed.Tokens.Select(t => t.Value).ToArray(), taken);
                // The taken option may be the last word, in which case nothing was left behind.
                if (at >= 0 && at + 1 < parsed.Tokens.Count)
                {
                    strays.Add(parsed.Tokens[at + 1].Value);
                }
            }
        }

        // The filter looks for the stray in single quotes, so the messages written in this class
        // must keep quoting the refused value that way. In the example above, "--seed must be a
        // whole number, not '--frames'." is dropped, as is an error that quotes '10'.
        mistakes.AddRange(parsed.Errors.Select(e => e.Message).Where(m => !strays.Any(stray => m.Contains($"'{stray}'", StringComparison.Ordinal))));
        // Conflicts reads option values, so it is left for a command line that parsed without
        // errors. An action already present here means help or version, which should work whatever
        // else was typed.
        return mistakes.Count > 0 || parsed.Action is not null ? mistakes : Conflicts(parsed);
    }

    /// <summary>
    /// Needs an exact match with a name or alias; a value that merely starts with dashes is left
    /// alone.
    /// </summary>
    private static bool IsOptionName(RootCommand root, string token) =>
        root.Options.Any(o => o.Name == token || o.Aliases.Contains(token));

    /// <summary>Options that each parse well but do not go together.</summary>
    private static List<string> Conflicts(ParseResult result)
    {
        var conflicts = new List<string>();
        if (result.GetValue(Headless) && result.GetValue(Screenshot) is not null)
        {
            conflicts.Add("--screenshot needs the window: leave out --headless to take one.");
        }

        // Has to be refused here, since Read passes the value to Path.GetFullPath, which throws on
        // an empty path. The empty --ghost below is caught for the same reason.
        if (result.GetValue(Screenshot) is { Length: 0 })
        {
            conflicts.Add("--screenshot needs a file path.");
        }

        var replay = result.GetValue(Replay);
        var verify = result.GetValue(Verify);
        if (replay is { Length: 0 } || verify is { Length: 0 })
        {
            // If both are empty, --replay alone is named; the next check still reports that the
            // two do not go together.
            conflicts.Add($"{(replay is { Length: 0 } ? "--replay" : "--verify")} needs a replay file.");
        }

        if (replay is not null && verify is not null)
        {
            conflicts.Add("--replay and --verify do not go together: --verify re-simulates the file it names.");
        }

        // A recording fixes its own scene, rocket, seed and pilot, so options that would choose
        // them are refused one by one. With both modes given, the messages name --replay.
        if (replay is not null || verify is not null)
        {
            var mode = replay is not null ? "--replay" : "--verify";
            foreach (var (set, name) in new[]
            {
                (result.GetValue(Scene) is not null, "--scene"),
                (result.GetValue(Rocket) is not null, "--rocket"),
                (result.GetValue(Seed) is not null, "--seed"),
                (result.GetValue(Autopilot), "--autopilot"),
            })
            {
                if (set)
                {
                    conflicts.Add($"{mode} plays the run as it was recorded: leave out {name}.");
                }
            }
        }

        // Independent of the --headless check above: `--verify FILE --headless --screenshot FILE`
        // collects both messages.
        if (verify is not null && result.GetValue(Screenshot) is not null)
        {
            conflicts.Add("--verify runs without a window: leave out --screenshot.");
        }

        // Tests the option's presence, not its value, so that --daily without a date is checked
        // too.
        if (result.GetResult(Daily) is not null)
        {
            foreach (var (set, name, why) in new[]
            {
                (result.GetValue(Rocket) is not null, "--rocket", "it flies the day's rocket"),
                (result.GetValue(Seed) is not null, "--seed", "its sky is the day's"),
                (result.GetValue(Scene) is not null, "--scene", "it opens the game scene"),
                (replay is not null || verify is not null, replay is not null ? "--replay" : "--verify", "a replay plays the run it recorded"),
            })
            {
                // These checks add to the earlier ones: --daily with --replay and --scene reports
                // --scene twice, each time with its own reason.
                if (set)
                {
                    conflicts.Add($"--daily: leave out {name}: {why}.");
                }
            }
        }

        if (result.GetValue(Ghost) is { Length: 0 })
        {
            conflicts.Add("--ghost needs a replay file, best or latest.");
        }

        // The message depends on the mode, and --replay wins when both are given. --ghost together
        // with --daily is allowed.
        if (result.GetValue(Ghost) is not null && (replay is not null || verify is not null))
        {
            conflicts.Add(replay is not null
                ? "--replay shows the run with the ghost that raced it, if one did: leave out --ghost."
                : "--verify re-simulates the file it names: leave out --ghost.");
        }

        return conflicts;
    }

    /// <summary>
    /// Runs after Mistakes found nothing, so the values have passed their validators and the
    /// conflict checks. File and folder options are made absolute against the current directory,
    /// apart from Replay and Verify, which go through as typed.
    /// </summary>
    private static LaunchOptions Read(ParseResult result, Func<string, string?> environment)
    {
        var rocket = result.GetValue(Rocket);
        // Rocket and Quality become positions in their name lists: "half" gives 2, and null means
        // not given. Reordering QualityNames would therefore change what is stored. Daily is null
        // just when the option is absent. Ghost keeps the words "best" and "latest", so a file of
        // that name has to be given as "./best".
        return new LaunchOptions
        {
            Scene = result.GetValue(Scene),
            Rocket = rocket is null ? null : ApogeeGame.RocketNames.ToList().IndexOf(rocket),
            Quality = result.GetValue(Quality) is { } quality ? Array.IndexOf(QualityNames, quality) : null,
            Seed = result.GetValue(Seed),
            Headless = result.GetValue(Headless),
            Frames = result.GetValue(Frames),
            Screenshot = result.GetValue(Screenshot) is { } shot ? Path.GetFullPath(shot) : null,
            DataDirectory = Path.GetFullPath(result.GetValue(DataDir) ?? DataFolder.Default(environment)),
            Content = result.GetValue(Content) is { } content ? Path.GetFullPath(content) : null,
            Summary = result.GetValue(Summary),
            Autopilot = result.GetValue(Autopilot),
            StatsUrl = result.GetValue(StatsUrl),
            StatsKey = result.GetValue(StatsKey),
            StatsTrust = result.GetValue(StatsTrust) is { } trust ? Path.GetFullPath(trust) : null,
            Replay = result.GetValue(Replay),
            Verify = result.GetValue(Verify),
            Daily = result.GetResult(Daily) is null ? null : result.GetValue(Daily) ?? "",
            Ghost = result.GetValue(Ghost) is { } ghost and not ("best" or "latest") ? Path.GetFullPath(ghost) : result.GetValue(Ghost),
            Width = result.GetValue(Width),
            Height = result.GetValue(Height),
        };
    }

    private static Option<string> MakeQuality()
    {
        var option = new Option<string>("--quality")
        {
            Description = "Store the graphics quality: auto (the default: as high as the frames allow), full, or the sky at half or a quarter of the resolution.",
            HelpName = string.Join("|", QualityNames),
        };
        // Makes sure that Array.IndexOf in Read finds the name and does not return -1.
        AcceptOneOf(option, QualityNames);
        return option;
    }

    /// <summary>
    /// Takes its choices from ApogeeGame.RocketNames, the same list Read searches for the index, so
    /// a model added there shows up in the help, the validator and the launch together.
    /// </summary>
    private static Option<string> MakeRocket()
    {
        var option = new Option<string>("--rocket")
        {
            Description = "Fly this model (" + string.Join(", ", ApogeeGame.RocketNames) + "): it is stored as the chosen one before the first scene loads, as a pick on the title screen is, so later starts keep it.",
            HelpName = string.Join("|", ApogeeGame.RocketNames),
        };
        AcceptOneOf(option, ApogeeGame.RocketNames);
        return option;
    }

    /// <summary>A value outside the list is one line naming every allowed value.</summary>
    private static void AcceptOneOf(Option<string> option, IReadOnlyList<string> names) =>
        option.Validators.Add(result =>
        {
            // The comparison is case-sensitive: "Half" is refused. An option without a value does
            // not match the pattern and is left to the parser's own error.
            if (result.Tokens is [{ Value: var name }] && !names.Contains(name))
            {
                result.AddError($"{option.Name} must be one of {string.Join(", ", names)}, not '{name}'.");
            }
        });

    private static Option<string> MakeContent()
    {
        var option = new Option<string>("--content")
        {
            Description = "An extra content folder, searched before the game's own (test scenes, mods).",
            HelpName = "DIR",
        };
        option.Validators.Add(static result =>
        {
            // No value passes, while an empty one is refused, because Directory.Exists returns
            // false for it. The check runs during parsing, before Read makes the path absolute.
            if (result.GetValueOrDefault<string>() is { } dir && !Directory.Exists(dir))
            {
                result.AddError($"--content: the folder '{dir}' does not exist.");
            }
        });
        return option;
    }

    /// <summary>
    /// Builds an option whose value stays null when it is not given. A refused value also yields
    /// null, but its error stops Run before Read can mistake it for a missing one.
    /// </summary>
    private static Option<int?> WholeNumber(string name, string helpName, string description, bool positive) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                var token = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // None accepts digits alone, so "+5", "-5" and " 5" are refused for positive
                // options; AllowLeadingSign lets "-5" and "+5" through. The invariant culture
                // keeps the result independent of the machine's settings.
                var styles = positive ? System.Globalization.NumberStyles.None : System.Globalization.NumberStyles.AllowLeadingSign;
                // TryParse also fails beyond the int range, so 2147483648 is refused like any
                // other bad word. 0 parses but fails the positive test: "--frames must be a
                // positive whole number, not '0'."
                if (int.TryParse(token, styles, System.Globalization.CultureInfo.InvariantCulture, out var value) && (!positive || value > 0))
                {
                    return value;
                }

                result.AddError($"{name} must be a {(positive ? "positive " : "")}whole number, not '{token}'.");
                return null;
            },
        };
}
