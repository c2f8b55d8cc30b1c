/*
 * Plays the chosen scene frame by frame without a window and returns the facts for the exit
 * summary. Run builds the replay library and the host, joins the host's log to this one, applies
 * the options, starts the scene and meters the allocations of each frame. The options go in before
 * Start because they are meant for the first scene. The library is declared before the host, so it
 * is disposed after it and is still there while the host can record runs.
 */
using Apogee.Desktop.Cli;
using Apogee.Engine.Hosting;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Desktop.Hosting;

/// <summary>The same scenes under the engine's headless host: no window, no GPU, no sound, 1/60 s frames.</summary>
internal static class HeadlessRun
{
    public const int DefaultFrames = 600;

    public static IReadOnlyDictionary<string, object?> Run(LaunchOptions options, HostLog log)
    {
        using var library = new ReplayLibrary(ReplayLibrary.In(options.DataDirectory), log.Write, DailyClimb.DateSetting);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = options.ContentRoots(ApogeeGame.ContentDirectory),
            Seed = options.Seed ?? 1,
            FrameDuration = 1f / 60f,
            DataDirectory = options.DataDirectory,
            Version = ApogeeGame.Version,
            InputSource = options.Autopilot ? ApogeeGame.CreateAutopilot() : null,
            KeepPlayedSounds = false,
            Pilot = options.Autopilot ? ApogeeGame.AutopilotName : null,
            RecordRuns = true,
            RunRecorded = GameLauncher.Recorder(library, log),
            RunProbe = ApogeeGame.CreateRunProbe(),
            RacesGhosts = options.Ghost is not null,
        });

        // Lines written while the host was being built are only in its recording; pass them on first.
        foreach (var line in host.Log.Lines)
        {
            log.Write(line);
        }

        host.App.Log.AddSink(log.Write);
        GameLauncher.Prepare(options);

        host.Start(options.Scene);
        var meter = new AllocationMeter();
        // Without --frames this is 600 frames, 10 s of game time at 1/60 s each. A quit or a stop
        // signal is looked at between frames, so the frame under way finishes first.
        var frames = options.Frames ?? DefaultFrames;
        for (var i = 0; i < frames && !host.App.QuitRequested && !StopSignals.Requested; i++)
        {
            // Read before the frame, so that a changed count afterwards tells the meter this very
            // frame loaded a scene or ended a run.
            var (loads, ends) = (host.App.SceneLoads, host.App.RunEnds);
            meter.BeginFrame();
            host.RunFrames(1);
            meter.EndFrame(host.FrameDuration, host.App.SceneLoads != loads, host.App.RunEnds != ends);
        }

        log.Write($"frames: {host.Frame} run; {meter.Describe()}");
        host.App.MakeCurrent();
        ReplayUploader.Flush(GameLauncher.UploadsAtExit);
        return ApogeeGame.Summary(host.App);
    }
}
