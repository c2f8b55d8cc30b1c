using System.Collections.Concurrent;
using System.Diagnostics;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench.Balance;

/// <summary>
/// Careers: a human-like player plays runs in a row on one fresh data folder, as a real player would:
/// the achievements and the chosen model carry over from run to run, and it flies each model as soon as
/// it unlocks. It plays until every model is unlocked or the play time runs out, and the report gives,
/// per player, the run and the play time at which each model unlocked.
/// </summary>
internal static class Career
{
    /// <summary>Seconds a player spends on the game-over panel before restarting; counted as play time.</summary>
    private const double PanelSeconds = 2;

    private const float FrameSeconds = 1f / 60f;

    /// <summary>The models that must be earned, and the achievement that unlocks each.</summary>
    private static readonly (string Model, string Achievement)[] Unlocks =
    [
        ("military", "ten-thousand-meters"),
        ("bumper", "grab-boosts"),
        ("energy", "deflect-asteroids"),
        ("emp", "totalize-ascension"),
    ];

    private static readonly string[] Players = ["quick", "slow"];

    public static void Print(int seeds, int hours, int threads, IReadOnlyList<string> content)
    {
        var clock = Stopwatch.StartNew();
        var results = new ConcurrentBag<Result>();
        var work = Players.SelectMany(p => Enumerable.Range(1, seeds).Select(s => (Player: p, Seed: s))).ToList();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = threads }, w => results.Add(Play(w.Player, w.Seed, hours, content)));

        Console.WriteLine(FormattableString.Invariant(
            $"Careers: runs in a row on one fresh data folder, switching to each model as it unlocks, until all are unlocked or {hours} h of play ({PanelSeconds:0} s on each game-over panel counted), {seeds} seeds; {clock.Elapsed.TotalSeconds:0} s on {threads} threads."));
        Console.WriteLine();
        BalanceReport.Table(
            ["player", .. Unlocks.Select(u => u.Model + ": run, play time (median; range)"), "all four: play time", "first unlock: run", "runs played, median"],
            Players.Select(p =>
            {
                var careers = results.Where(r => r.Player == p).OrderBy(r => r.Seed).ToList();
                return (string[])
                [
                    p,
                    .. Unlocks.Select(u => Unlock(careers, u.Model)),
                    Time(careers, c => c.Unlocked.Count == Unlocks.Length ? c.Unlocked.Values.Max(v => v.Hours) : double.PositiveInfinity),
                    Count(careers, c => c.Unlocked.Count == 0 ? double.PositiveInfinity : c.Unlocked.Values.Min(v => v.Run)),
                    BalanceReport.F(BalanceReport.Median(careers.Select(c => (double)c.Runs)), "0"),
                ];
            }));
    }

    private static string Unlock(List<Result> careers, string model)
    {
        var got = careers.Where(c => c.Unlocked.ContainsKey(model)).ToList();
        var runs = Count(careers, c => c.Unlocked.TryGetValue(model, out var u) ? u.Run : double.PositiveInfinity);
        var time = Time(careers, c => c.Unlocked.TryGetValue(model, out var u) ? u.Hours : double.PositiveInfinity);
        return $"{runs}, {time}" + (got.Count < careers.Count ? $" ({got.Count} of {careers.Count})" : "");
    }

    /// <summary>Median and range of a run number; careers that never got there count as later than any.</summary>
    private static string Count(List<Result> careers, Func<Result, double> value) => Spread(careers.Select(value).ToList(), v => BalanceReport.F(v, "0"));

    private static string Time(List<Result> careers, Func<Result, double> value) =>
        Spread(careers.Select(value).ToList(), h => h < 1 ? BalanceReport.F(h * 60, "0") + " min" : BalanceReport.F(h, "0.0") + " h");

    private static string Spread(List<double> values, Func<double, string> show)
    {
        string Show(double v) => double.IsPositiveInfinity(v) ? "never" : show(v);
        var sorted = values.Order().ToList();
        var (low, high) = sorted.Count == 0 ? (double.NaN, double.NaN) : (sorted[(sorted.Count - 1) / 2], sorted[sorted.Count / 2]);
        var median = double.IsPositiveInfinity(high) ? high : (low + high) / 2;
        return values.Count == 0 ? "—" : Show(median) + " (" + Show(values.Min()) + "–" + Show(values.Max()) + ")";
    }

    private static Result Play(string player, int seed, int hours, IReadOnlyList<string> content)
    {
        var data = Path.Combine(Path.GetTempPath(), "apogee-career-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions
            {
                ContentRoots = content,
                DataDirectory = data,
                Seed = seed,
                FrameDuration = FrameSeconds,
                InputSource = BalanceReport.CreatePlayer(player, seed),
                KeepPlayedSounds = false,
            });
            host.App.MakeCurrent();
            RocketFactory.SetSelectedRocketType(0);
            host.Start("game");
            var result = new Result { Player = player, Seed = seed, Runs = 1 };
            var limit = hours * 3600L * 60L;
            var onPanel = 0;
            for (long frame = 1; frame <= limit && result.Unlocked.Count < Unlocks.Length; frame++)
            {
                host.RunFrames(1);
                var hoursPlayed = frame * (double)FrameSeconds / 3600;
                var achievements = AchievementManager.Getinstance();
                var newest = -1;
                for (var i = 0; i < Unlocks.Length; i++)
                {
                    if (!result.Unlocked.ContainsKey(Unlocks[i].Model) && achievements.IsCompleted(Unlocks[i].Achievement))
                    {
                        result.Unlocked[Unlocks[i].Model] = (result.Runs, hoursPlayed);
                        newest = i;
                    }
                }

                // The next run is flown with the model just earned, as a player keen to try it would.
                if (newest >= 0)
                {
                    RocketFactory.SetSelectedRocketType(ApogeeGame.RocketNames.ToList().IndexOf(Unlocks[newest].Model));
                }

                onPanel = GameManager.GetInstance() is { Exists: true, GameOverShown: true } ? onPanel + 1 : 0;
                if (onPanel >= PanelSeconds / FrameSeconds)
                {
                    GameManager.GetInstance()!.RestartGame();
                    result.Runs++;
                    onPanel = 0;
                }
            }

            return result;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private sealed class Result
    {
        public required string Player { get; init; }

        public required int Seed { get; init; }

        public int Runs { get; set; }

        /// <summary>Each model unlocked: the run in which it happened and the hours played by then.</summary>
        public Dictionary<string, (int Run, double Hours)> Unlocked { get; } = [];
    }
}
