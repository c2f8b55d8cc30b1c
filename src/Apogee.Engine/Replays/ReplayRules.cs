using System.Globalization;

namespace Apogee.Engine.Replays;

/// <summary>A replay the game would never have recorded, and why, in one line.</summary>
public sealed record ReplayRefusal(ReplayOutcome Outcome, string Reason);

/// <summary>
/// What a judge holds a replay to before re-simulating it: a replay the game itself would never record is refused
/// however well it re-simulates. It must come from this game (version, content, checkpoints), end in its game over,
/// begin from a state the game can reach, and have frames the game's clock gives (<see cref="FrameTiming"/>).
/// Everything here reads the file alone, so it costs no re-simulation.
/// </summary>
public static class ReplayRules
{
    /// <summary>The first rule the replay breaks, or null when it keeps them all.</summary>
    public static ReplayRefusal? Check(Replay replay, ReplayGame game)
    {
        if (ReplayVerifier.Incompatibility(replay, game) is { } other)
        {
            return new ReplayRefusal(ReplayOutcome.Unsupported, $"cannot re-simulate this replay: {other}");
        }

        if (replay.Result.End != RunEnd.GameOver)
        {
            var how = replay.Result.End == RunEnd.SceneChange ? "another scene replaced it (a restart or a quit to the title)" : "the program stopped during it";
            return new ReplayRefusal(ReplayOutcome.Unfinished, $"the run did not end in its game over: {how}");
        }

        if (WhyUnreachable(replay.Start, game) is { } start)
        {
            return new ReplayRefusal(ReplayOutcome.Unreachable, $"the run begins from a state the game cannot reach: {start}");
        }

        if (FrameTiming.WhyImplausible(replay.Frames, game.LongestFrameMicros) is { } timing)
        {
            return new ReplayRefusal(ReplayOutcome.Implausible, $"the run's frames are none a display gives: {timing}");
        }

        return null;
    }

    private static string? WhyUnreachable(RunStart start, ReplayGame game)
    {
        // The frame loop spends the time it holds in whole steps and leaves less than one for the next frame.
        var step = game.Project.FixedStep;
        if (start.Clock.Accumulator > step)
        {
            return string.Create(CultureInfo.InvariantCulture, $"its clock holds {start.Clock.Accumulator:0.######} s not yet stepped, and the game steps every {step:0.###} s");
        }

        return game.CreateProbe().WhyUnreachable(start);
    }
}
