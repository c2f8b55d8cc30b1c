using System.Diagnostics;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>How much faster than real time the headless host plays the game, with the bot at the controls.</summary>
internal static class SimulationSpeed
{
    public static string Measure(int gameSeconds)
    {
        using var host = BotFlight.Create(1f / 60f);
        host.Start("game");
        var frames = gameSeconds * 60;
        var clock = Stopwatch.StartNew();
        host.RunFrames(frames);
        var wall = clock.Elapsed.TotalSeconds;
        var summary = ApogeeGame.Summary(host.App);
        return FormattableString.Invariant(
            $"{gameSeconds} s of play ({frames} frames, {host.App.Clock.StepCount} steps, {summary["hazardsThrown"]} hazards in the last run) in {wall:0.00} s: {gameSeconds / wall:0}× real time");
    }
}
