/*
 * Turns command-line options into a batch of headless game runs and prints the outcome to the
 * console as Markdown tables. Run parses the arguments, registers the game, and plays each
 * combination of player, model and seed in parallel; Play gives each run its own host and lets a
 * RunProbe fill one RunFacts. The finished facts meet in a concurrent bag, are grouped by model
 * for one player, and go to the Print methods, which reduce them to medians, maxima and shares.
 * Flight feel and careers are handed to FlightFeel and Career, and Career in turn borrows
 * CreatePlayer, Table, Median and F from here.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench.Balance;

/// <summary>
/// Plays the first run of every rocket model on many seeds, headless, with each of four players at the
/// controls (the bot, a quick and a slow human-like player, nobody), and prints how the runs went:
/// the players' scores side by side, then for one player length and score, stalls, hazards, pickups,
/// hits, falls, how the pressure rises through a run, how long a hazard that reached the rocket had
/// been in view, speeds and spin; then how each model flies, and careers of many runs in a row.
/// </summary>
internal static class BalanceReport
{
    private const string Usage =
        "balance [--seeds N (20)] [--frames N per run (20000)] [--threads N (6)] [--models fast,emp,...] [--player autopilot|quick|slow|idle: that player's runs only] [--idle] [--runs] [--feel: flight feel only] [--career: careers only] [--no-career] [--career-seeds N (10)] [--career-hours N (4)] [--content DIR: searched before the game's own]";

    /// <summary>The players, in the order the report shows them; "buttons" is the quick one's older name.</summary>
    private static readonly string[] Players = ["autopilot", "quick", "slow", "idle"];

    /// <summary>The player whose runs the detailed tables show when every player plays.</summary>
    private const string DetailPlayer = "quick";

    /// <summary>
    /// Returns the exit code: 0 once a report is printed, 2 when an option or model name is
    /// rejected. Both rejections happen before any game is started.
    /// </summary>
    public static int Run(string[] args)
    {
        var seeds = 20;
        var frames = 20000;
        var threads = 6;
        string? player = null;
        IReadOnlyList<string> content = [ApogeeGame.ContentDirectory];
        var listRuns = false;
        var feelOnly = false;
        var careerOnly = false;
        var career = true;
        var careerSeeds = 10;
        var careerHours = 4;
        IReadOnlyList<string> models = ApogeeGame.RocketNames;
        for (var i = 0; i < args.Length; i++)
        {
            // Looks one argument ahead, and is null at the last one. An option that uses it must
            // also advance i, or its value would be read as the next option.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            // NumberStyles.None takes bare digits, so "-5", "1,000" and " 7" give null, and so
            // does 0. A numeric option then fails its "when" guard and drops to the default case,
            // which explains the wording of the error there.
            int? number = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
            switch (args[i])
            {
                case "--seeds" when number is { } s: seeds = s; i++; break;
                case "--frames" when number is { } f: frames = f; i++; break;
                case "--threads" when number is { } t: threads = t; i++; break;
                case "--models" when value is not null: models = value.Split(','); i++; break;
                // The same as "--player idle". When several options name a player, the last one
                // wins.
                case "--idle": player = "idle"; break;
                // Has to stand before the general "--player" case: "buttons" is not in Players, so
                // that guard would refuse it.
                case "--player" when value == "buttons": player = "quick"; i++; break;
                case "--player" when Players.Contains(value): player = value!; i++; break;
                case "--career": careerOnly = true; break;
                case "--no-career": career = false; break;
                case "--career-seeds" when number is { } c: careerSeeds = c; i++; break;
                case "--career-hours" when number is { } h: careerHours = h; i++; break;
                case "--runs": listRuns = true; break;
                // The given directory goes first in the list and the game's own stays behind it. A
                // directory that does not exist fails the guard and ends in the usage error.
                case "--content" when value is not null && Directory.Exists(value): content = [Path.GetFullPath(value), ApogeeGame.ContentDirectory]; i++; break;
                case "--feel": feelOnly = true; break;
                default:
                    Console.Error.WriteLine($"balance: '{args[i]}' needs a positive whole number or is no option. Usage: {Usage}");
                    return 2;
            }
        }

        // Checked here because Play looks the model up with IndexOf, which would give -1 for an
        // unknown name.
        if (models.FirstOrDefault(m => !ApogeeGame.RocketNames.Contains(m)) is { } unknown)
        {
            Console.Error.WriteLine($"balance: no rocket model '{unknown}'; the models are {string.Join(", ", ApogeeGame.RocketNames)}.");
            return 2;
        }

        // Comes before each of the three branches below, since FlightFeel and Career start hosts
        // too and do not register the game themselves.
        ApogeeGame.Register();
        // Tested before careerOnly, so "--feel" wins when both are given.
        if (feelOnly)
        {
            FlightFeel.Print(models, content);
            return 0;
        }

        if (careerOnly)
        {
            Career.Print(careerSeeds, careerHours, threads, content);
            return 0;
        }

        var clock = Stopwatch.StartNew();
        var players = player is null ? Players : [player];
        var results = new ConcurrentBag<RunFacts>();
        // One entry for each run. With 4 players, 3 models and 20 seeds that makes 4 × 3 × 20 =
        // 240 runs. Seeds count from 1, and each player and model gets the same ones, so their
        // results can be compared.
        var work = players.SelectMany(p => models.SelectMany(m => Enumerable.Range(1, seeds).Select(s => (Player: p, Model: m, Seed: s)))).ToList();
        // Runs finish in any order on several threads, hence the concurrent bag. ForEach returns
        // only when the last run is in, so the code below can read the bag freely.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = threads }, w => results.Add(Play(w.Model, w.Seed, frames, w.Player, content)));

        // With a single player chosen, the detailed tables show that player, the only one with
        // results.
        var detail = player ?? DetailPlayer;
        // Sorting by seed undoes the random finishing order, so the list of single runs reads the
        // same each time.
        var byModel = models.ToDictionary(m => m, m => results.Where(r => r.Model == m && r.Player == detail).OrderBy(r => r.Seed).ToList());
        // The clock is read here, so the seconds shown cover the parallel runs and not the flight
        // feel or careers printed later.
        Console.WriteLine(FormattableString.Invariant(
            $"Balance: first run of each model, {seeds} seeds, at most {frames} frames of 1/60 s, {(player is null ? "four players" : Describe(player))}, 540×960; {clock.Elapsed.TotalSeconds:0} s on {threads} threads."));
        Console.WriteLine();
        if (player is null)
        {
            PrintPlayers(models, results.ToList());
            Console.WriteLine();
            Console.WriteLine($"The runs of {Describe(detail)}:");
            Console.WriteLine();
        }

        PrintRuns(byModel);
        Console.WriteLine();
        PrintHazards(byModel);
        Console.WriteLine();
        PrintPressure(byModel);
        Console.WriteLine();
        FlightFeel.Print(models, content);
        if (listRuns)
        {
            Console.WriteLine();
            PrintEachRun(byModel);
        }

        // Careers have their own quick and slow players, so they are left out when the report is
        // narrowed to one player, as well as with "--no-career".
        if (player is null && career)
        {
            Console.WriteLine();
            Career.Print(careerSeeds, careerHours, threads, content);
        }

        return 0;
    }

    private static string Describe(string player) => player switch
    {
        "idle" => "no input",
        "quick" => "the quick human-like player (reactions 150–250 ms, only what is on screen, full presses)",
        "slow" => "the slow human-like player (reactions 400–600 ms, otherwise the same)",
        _ => "autopilot",
    };

    /// <summary>
    /// Makes a new input source for each call, because a ButtonPlayer keeps its clock, its queued
    /// decisions and its random numbers between frames and must not be shared by runs. Null means
    /// that nobody steers. A name that is not listed gets the autopilot.
    /// </summary>
    internal static IInputSource? CreatePlayer(string player, int seed) => player switch
    {
        "idle" => null,
        "quick" => ButtonPlayer.Quick(seed),
        "slow" => ButtonPlayer.Slow(seed),
        _ => ApogeeGame.CreateAutopilot(),
    };

    private static RunFacts Play(string model, int seed, int frames, string player, IReadOnlyList<string> content)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = content,
            Seed = seed,
            FrameDuration = 1f / 60f,
            InputSource = CreatePlayer(player, seed),
        });
        // Game and player code reaches the app through Application.Current, so this host's app is
        // made current before the model is chosen and the scene started.
        host.App.MakeCurrent();
        // The choice must precede Start, so that the scene opens with this model.
        RocketFactory.SetSelectedRocketType(ApogeeGame.RocketNames.ToList().IndexOf(model));
        host.Start("game");
        var facts = new RunFacts { Player = player, Model = model, Seed = seed };
        var probe = new RunProbe(host, facts);
        // Advances a single frame at a time so the probe can look after each one. The run ends
        // when the probe says so or at the cap: 20000 frames at 1/60 s are about 333 s of flight.
        for (var i = 0; i < frames && !probe.Finished; i++)
        {
            host.RunFrames(1);
            probe.Observe();
        }

        probe.Stop();
        return facts;
    }

    private static void PrintRuns(Dictionary<string, List<RunFacts>> byModel)
    {
        // The yardstick for the "× fast" column. It is NaN when "fast" was not among the models
        // played, and the cell is then left blank, as it is for a median of 0, which cannot be
        // divided by.
        var fast = byModel.TryGetValue("fast", out var f) && f.Count > 0 ? Median(f.Select(r => (double)r.Score)) : double.NaN;
        Table(
            ["model", "first run s, median (range)", "score, median (range)", "× fast", "climb u/s", "no new altitude", "longest stall s, median (max)", "hazards/s", "empty sky s, max", "pickups taken/thrown", "hits (hull)", "falls > 500 m", "still flying"],
            byModel.Select(kv =>
            {
                var runs = kv.Value;
                return new[]
                {
                    kv.Key,
                    Spread(runs.Select(r => r.Length), "0"),
                    Spread(runs.Select(r => (double)r.Score), "#,0"),
                    double.IsNaN(fast) || fast == 0 ? "" : F(Median(runs.Select(r => (double)r.Score)) / fast, "0.00"),
                    F(Median(runs.Select(r => r.ClimbRate)), "0.0"),
                    F(Median(runs.Select(r => r.StallShare)) * 100, "0") + " %",
                    F(Median(runs.Select(r => r.LongestStall)), "0.0") + " (" + F(runs.Max(r => r.LongestStall), "0.0") + ")",
                    F(Median(runs.Select(r => r.HazardsThrown / Math.Max(r.Length, 1e-9))), "0.0"),
                    F(runs.Max(r => r.LongestEmptySky), "0.0"),
                    F(Median(runs.Select(r => (double)r.PickupsTaken)), "0") + "/" + F(Median(runs.Select(r => (double)r.PickupsSpawned)), "0"),
                    F(Median(runs.Select(r => (double)r.Hits)), "0") + " (" + F(Median(runs.Select(r => (double)r.HullHits)), "0") + ")",
                    runs.Count(r => r.FellFromHigh) + " of " + runs.Count,
                    runs.Count(r => r.Unfinished) + " of " + runs.Count,
                };
            }));
    }

    /// <summary>Every player's median first-run score, per model, and how they compare.</summary>
    private static void PrintPlayers(IReadOnlyList<string> models, List<RunFacts> results)
    {
        // Filters the whole result list for each cell. No matching runs give NaN, which passes on
        // into any ratio built from it.
        double MedianOf(string player, string model, Func<RunFacts, double> value) =>
            Median(results.Where(r => r.Player == player && r.Model == model).Select(value));
        string Score(string player, string model) =>
            F(MedianOf(player, model, r => r.Score), "#,0") + " (" + F(MedianOf(player, model, r => r.Length), "0") + " s)";
        var fastQuick = MedianOf("quick", "fast", r => r.Score);
        // The bounds in the headings are targets for the reader; nothing here tests the figures
        // against them.
        Table(
            ["model", "autopilot: score (s)", "quick: score (s)", "slow: score (s)", "no input: score (s)", "quick ÷ no input (≥ 3)", "quick ÷ slow (≥ 1.5)", "quick × fast (0.9–1.5)"],
            models.Select(m =>
            {
                var quick = MedianOf("quick", m, r => r.Score);
                return new[]
                {
                    m, Score("autopilot", m), Score("quick", m), Score("slow", m), Score("idle", m),
                    F(quick / MedianOf("idle", m, r => r.Score), "0.00"),
                    F(quick / MedianOf("slow", m, r => r.Score), "0.00"),
                    F(quick / fastQuick, "0.00"),
                };
            }));
    }

    /// <summary>How the pressure rises through a run: hits a minute, entry speeds, time in view, empty sky by altitude.</summary>
    private static void PrintPressure(Dictionary<string, List<RunFacts>> byModel)
    {
        Table(
            ["model", "hit points lost a minute: minute 1 / minute 2 (×, ≥ 1.5)", "entry speed 0–20 s / after 60 s, median (×, ≥ 2)", "in view before reaching, median s (≥ 0.6)", "of those < 0.5 s (≤ 15 %)", "longest empty sky s: < 5 km / 5–10 / 10–15 / 15–20 / > 20 km"],
            byModel.Select(kv =>
            {
                var runs = kv.Value;
                var first = HitRate(runs, 0, 60);
                var second = HitRate(runs, 60, 120);
                // Throws of all the model's runs are pooled, so a run with many throws weighs more
                // than one with few. Speeds between 20 and 60 s are in neither group, which keeps
                // the start and the late game apart.
                var early = runs.SelectMany(r => r.EntrySpeeds).Where(e => e.At <= 20).Select(e => e.Speed).ToList();
                var late = runs.SelectMany(r => r.EntrySpeeds).Where(e => e.At > 60).Select(e => e.Speed).ToList();
                var seen = runs.SelectMany(r => r.VisibleBeforeReach).ToList();
                // Altitudes are in game units of 10 m, so 500 is the 5 km of the heading.
                var bands = new[] { 0.0, 500, 1000, 1500, 2000, double.MaxValue };
                // Zipping the bounds with themselves shifted by one pairs six bounds into five
                // bands. The lower bound belongs to the band and the upper does not: a spell at
                // 500 counts as 5–10 km.
                var empty = string.Join(" / ", bands.Zip(bands.Skip(1)).Select(b =>
                {
                    var spells = runs.SelectMany(r => r.EmptySpells).Where(e => e.Altitude >= b.First && e.Altitude < b.Second).ToList();
                    return spells.Count == 0 ? "—" : F(spells.Max(e => e.Seconds), "0.0");
                }));
                return new[]
                {
                    kv.Key,
                    F(first, "0.0") + " / " + F(second, "0.0") + " (" + F(second / first, "0.00") + ")",
                    (early.Count == 0 ? "—" : F(Median(early), "0")) + " / " + (late.Count == 0 ? "—" : F(Median(late), "0")) + (early.Count == 0 || late.Count == 0 ? "" : " (" + F(Median(late) / Median(early), "0.00") + ")"),
                    seen.Count == 0 ? "—" : F(Median(seen), "0.00") + " (" + seen.Count + " throws)",
                    seen.Count == 0 ? "—" : F(100.0 * seen.Count(v => v < 0.5) / seen.Count, "0") + " %",
                    empty,
                };
            }));
    }

    /// <summary>Hit points lost a minute between two run times, over the runs still flying then.</summary>
    private static double HitRate(List<RunFacts> runs, double from, double to)
    {
        // A hit at exactly 60 s falls into the second minute only, so neighbouring windows never
        // count it twice.
        var lost = runs.Sum(r => r.HitTimes.Count(t => t >= from && t < to));
        // Adds up the time each run really spent inside the window. For 60 to 120 s, runs of 90 s
        // and 45 s give 30 + 0 s, half a minute, so 2 hits there make a rate of 4.
        var minutes = runs.Sum(r => Math.Clamp(r.Length - from, 0, to - from)) / 60;
        // If no run lasted into the window there is no rate to give, and NaN says so where 0 would
        // look like a minute without hits.
        return minutes > 0 ? lost / minutes : double.NaN;
    }

    private static void PrintHazards(Dictionary<string, List<RunFacts>> byModel)
    {
        Table(
            ["model", "in view before reaching the rocket, median s", "of those < 0.5 s", "entry speed 0–20 s / after 40 s, median", "max hazard speed", "max spin °/s, intact rocket, median (max)", "max spin °/s, any, median (max)", "knocks", "shots"],
            byModel.Select(kv =>
            {
                var runs = kv.Value;
                var seen = runs.SelectMany(r => r.VisibleBeforeReach).ToList();
                var early = runs.SelectMany(r => r.EntrySpeeds).Where(e => e.At <= 20).Select(e => e.Speed).ToList();
                // Late starts at 40 s here but at 60 s in PrintPressure, so the two tables can
                // show different late speeds for the same runs.
                var late = runs.SelectMany(r => r.EntrySpeeds).Where(e => e.At > 40).Select(e => e.Speed).ToList();
                return new[]
                {
                    kv.Key,
                    seen.Count == 0 ? "—" : F(Median(seen), "0.00") + " (" + seen.Count + " throws)",
                    seen.Count == 0 ? "—" : F(100.0 * seen.Count(s => s < 0.5) / seen.Count, "0") + " %",
                    (early.Count == 0 ? "—" : F(Median(early), "0")) + " / " + (late.Count == 0 ? "—" : F(Median(late), "0")),
                    F(runs.Max(r => r.MaxHazardSpeed), "0"),
                    F(Median(runs.Select(r => r.MaxSpinIntact)), "0") + " (" + F(runs.Max(r => r.MaxSpinIntact), "0") + ")",
                    F(Median(runs.Select(r => r.MaxSpin)), "0") + " (" + F(runs.Max(r => r.MaxSpin), "0") + ")",
                    F(Median(runs.Select(r => (double)r.Knocks)), "0"),
                    F(Median(runs.Select(r => (double)r.Shots)), "0"),
                };
            }));
    }

    /// <summary>
    /// The "ended" column tests Unfinished first, then a fall height above 0 for "ground", and
    /// calls the rest "hit". The fall is stored in units and multiplied by 10 for metres.
    /// </summary>
    private static void PrintEachRun(Dictionary<string, List<RunFacts>> byModel) =>
        Table(
            ["model", "seed", "s", "score", "no new altitude", "longest stall", "hits", "ended", "fall from", "max spin"],
            byModel.SelectMany(kv => kv.Value).Select(r => new[]
            {
                r.Model, r.Seed.ToString(CultureInfo.InvariantCulture), F(r.Length, "0"), F(r.Score, "#,0"), F(r.StallShare * 100, "0") + " %",
                F(r.LongestStall, "0.0"), r.Hits.ToString(CultureInfo.InvariantCulture),
                r.Unfinished ? "flying" : r.FallHeight > 0 ? "ground" : "hit", r.FallHeight > 0 ? F(r.FallHeight * 10, "#,0") + " m" : "", F(r.MaxSpin, "0"),
            }));

    /// <summary>
    /// Each row needs as many cells as the header, in the same order; nothing checks this. Callers
    /// pass lazy queries, so a row's figures are worked out while the table is being printed.
    /// </summary>
    internal static void Table(string[] header, IEnumerable<string[]> rows)
    {
        Console.WriteLine("| " + string.Join(" | ", header) + " |");
        Console.WriteLine("|" + string.Concat(header.Select(_ => "---|")));
        foreach (var row in rows)
        {
            Console.WriteLine("| " + string.Join(" | ", row) + " |");
        }
    }

    private static string Spread(IEnumerable<double> values, string format)
    {
        var list = values.ToList();
        // Min and Max throw on an empty list, so that case is answered with a dash first. Values
        // 10, 20 and 40 in format "0" give "20 (10–40)".
        return list.Count == 0 ? "—" : F(Median(list), format) + " (" + F(list.Min(), format) + "–" + F(list.Max(), format) + ")";
    }

    /// <summary>
    /// Sorts a copy, so the caller's order stays as it was. Having no values gives NaN and not an
    /// exception.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0)
        {
            return double.NaN;
        }

        var mid = sorted.Count / 2;
        // An even count has no middle value, so the two around it are averaged: 1, 2, 3, 10 has
        // mid 2 and gives (2 + 3) / 2 = 2.5.
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point and the thousands comma the same on every
    /// machine.
    /// </summary>
    internal static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
