using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// How fast a replay re-simulates, on one core: the bot flies a run of the given length with window-like
/// frame durations (60 Hz with a millisecond of jitter), the run is written and read back as a file,
/// and the file is verified several times; each verification builds its application, loads the scene
/// and plays every frame. The bot seldom lasts three minutes, so the fast rocket's pieces are given
/// more hit points through an extra content folder made from the game's own templates.
/// </summary>
internal static class ReplaySpeed
{
    private const int Rounds = 7;

    public static string Measure(int seconds)
    {
        PinToOneCore();
        ApogeeGame.Register();
        var content = Path.Combine(Path.GetTempPath(), "apogee-bench-replay-" + Environment.ProcessId);
        try
        {
            WriteSturdyRocket(content);
            var replay = Record(seconds, [content, ApogeeGame.ContentDirectory]);
            var file = ReplayFile.Write(replay);
            var game = ApogeeGame.ReplayGame([content]);
            var times = new List<double>();
            ReplayVerdict? verdict = null;
            for (var i = 0; i < Rounds; i++)
            {
                var clock = Stopwatch.StartNew();
                verdict = ReplayVerifier.Verify(file, game);
                times.Add(clock.Elapsed.TotalSeconds);
                if (!verdict.Verified)
                {
                    return $"the replay did not verify: {verdict.Message}";
                }
            }

            var first = times[0];
            times.Sort();
            var median = times[Rounds / 2];
            return FormattableString.Invariant(
                $"{replay.Seconds:0.0} s run ({replay.Frames.Count} frames, {replay.Result.Score} m, {verdict!.Summary.FirstOrDefault(f => f.Name == "hazardsThrown").Value} hazards thrown), file {file.Length} bytes; re-simulated on one core in {median:0.000} s median (best {times[0]:0.000} s, first {first:0.000} s with the code's warm-up): {replay.Seconds / median:0}× real time");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>The first run, from a few seeds, that lasts the time asked for (the bot may still crash into the ground).</summary>
    private static Replay Record(int seconds, IReadOnlyList<string> roots)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            if (RecordOne(seconds, roots, seed) is { } run)
            {
                return run;
            }
        }

        throw new InvalidOperationException($"The bot lasted {seconds} s with none of 40 seeds.");
    }

    /// <summary>
    /// The bot's run of <paramref name="rocket"/> cut after that many seconds, or with <paramref name="toGameOver"/>
    /// flown on to its game over, as the service takes runs (marked as the autopilot's, and with the progress that
    /// unlocks the model stored); null when it ends before.
    /// </summary>
    internal static Replay? RecordOne(int seconds, IReadOnlyList<string> roots, int seed, int rocket = 0, bool toGameOver = false)
    {
        Replay? ended = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = roots,
            Seed = seed,
            Version = ApogeeGame.Version,
            InputSource = ApogeeGame.CreateAutopilot(),
            Pilot = toGameOver ? ApogeeGame.AutopilotName : null,
            RecordRuns = true,
            RunRecorded = r => ended ??= r,
            RunProbe = ApogeeGame.CreateRunProbe(),
            KeepPlayedSounds = false,
        });
        RocketFactory.SetSelectedRocketType(rocket);
        if (toGameOver && RocketSelector.UnlockAchievements[rocket] is { } unlock)
        {
            host.App.Settings.SetInt(AchievementManager.StorePrefix + unlock, AchievementManager.Target(unlock)!.Value);
        }

        host.Start("game");
        var jitter = new Random(seed);
        var played = 0.0;
        // A run to its game over that goes on for half an hour is given up.
        while ((played < seconds || (toGameOver && played < 1800)) && ended is null)
        {
            host.FrameDuration = (1f / 60f) + (((float)jitter.NextDouble() - 0.5f) * 0.002f);
            host.RunFrames(1);
            played += host.FrameDuration;
        }

        if (toGameOver)
        {
            return ended is not null && played >= seconds ? ended : null;
        }

        if (ended is not null)
        {
            return null;
        }

        host.App.Shutdown();
        return ended;
    }

    /// <summary>The fast rocket's templates with many more hit points, in a folder searched before the game's content.</summary>
    internal static void WriteSturdyRocket(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Prefabs"));
        foreach (var (template, part) in new[] { ("basic_rocket", "Rocket"), ("basic_booster", "Booster"), ("basic_canard", "Canard") })
        {
            var source = Path.Combine(ApogeeGame.ContentDirectory, "Prefabs", template + ".json");
            var node = JsonNode.Parse(File.ReadAllText(source), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            foreach (var component in node["components"]!.AsArray())
            {
                if ((string?)component!["type"] == part)
                {
                    component["maxHitPoints"] = 1000;
                }
            }

            File.WriteAllText(Path.Combine(folder, "Prefabs", template + ".json"), node.ToJsonString());
        }
    }

    // The last core of those the process may use (under `taskset -c N` that is N itself, not core 0).
    private static void PinToOneCore()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            using var self = Process.GetCurrentProcess();
            var allowed = (long)self.ProcessorAffinity;
            self.ProcessorAffinity = (nint)(1L << (63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)allowed)));
        }
    }
}
