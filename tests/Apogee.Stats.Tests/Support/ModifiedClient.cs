using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// Runs flown by the real game headless, with the content the service verifies with, the way a modified client (or the
/// shipped bot) flies them: with frame durations of its choosing, settings edited before the run, the autopilot at the
/// controls, a pause and a stop before the game over. Every one of them re-simulates exactly: only the rules can
/// refuse it. Each is recorded once for the test run.
/// </summary>
public static class ModifiedClient
{
    private static readonly Dictionary<string, Lazy<byte[]>> Flights = new()
    {
        ["1 ms frames"] = Flight(seed: 3, duration: _ => 0.001f),
        ["0.1 s frames"] = Flight(seed: 3, duration: _ => 0.1f),
        ["three 1 ms frames in every four"] = Flight(seed: 3, duration: i => i % 4 == 3 ? 0.0637f : 0.001f),
        ["paused, then the program stopped"] = Flight(seed: 3, until: (host, i) => i > 300, everyFrame: (host, i) =>
        {
            if (i == 200)
            {
                host.Input.Tap(Key.Escape);
            }
        }),
        ["restarted before the game over"] = Flight(seed: 3, everyFrame: (host, i) =>
        {
            if (i == 200)
            {
                host.Input.Tap(Key.Escape);
            }
            else if (i == 220)
            {
                host.Input.Tap(Key.R);
            }
        }),
        ["a model it has not unlocked"] = Flight(seed: 3, settings: new() { ["selected-rocket-type"] = 4 }),
        ["a best score below zero"] = Flight(seed: 3, settings: new() { ["highscore"] = -500 }),
        ["the autopilot's, marked"] = Flight(seed: 4, autopilot: true, pilot: ApogeeGame.AutopilotName),
        ["the autopilot's, the mark removed"] = Flight(seed: 5, autopilot: true),
    };

    public static IReadOnlyCollection<string> Kinds => Flights.Keys;

    /// <summary>The file of one kind of flight.</summary>
    public static byte[] File(string kind) => Flights[kind].Value;

    private static Lazy<byte[]> Flight(int seed, Func<int, float>? duration = null, Dictionary<string, int>? settings = null, bool autopilot = false, string? pilot = null,
        Action<HeadlessHost, int>? everyFrame = null, Func<HeadlessHost, int, bool>? until = null) => new(() =>
    {
        ApogeeGame.Register();
        Replay? recorded = null;
        using (var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = seed,
            Version = ApogeeGame.Version,
            InputSource = autopilot ? ApogeeGame.CreateAutopilot() : null,
            Pilot = pilot,
            RecordRuns = true,
            RunRecorded = replay => recorded ??= replay,
            RunProbe = ApogeeGame.CreateRunProbe(),
            KeepPlayedSounds = false,
        }))
        {
            foreach (var (key, value) in settings ?? [])
            {
                host.App.Settings.SetInt(key, value);
            }

            host.Start("game");
            for (var i = 0; recorded is null && i < 200_000 && !(until?.Invoke(host, i) ?? false); i++)
            {
                host.FrameDuration = duration?.Invoke(i) ?? 1f / 60f;
                everyFrame?.Invoke(host, i);
                host.RunFrames(1);
            }
        }

        // A run still going when the host stops is recorded as the program stopped.
        return ReplayFile.Write(recorded ?? throw new InvalidOperationException("the flight was not recorded"));
    });
}
