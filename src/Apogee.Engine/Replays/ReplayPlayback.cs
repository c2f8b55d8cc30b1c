namespace Apogee.Engine.Replays;

/// <summary>
/// A replay fed to an <see cref="Application"/> in place of a host: each frame's recorded duration,
/// simulated screen size and input. It also holds the re-simulation to the recorded checkpoints and
/// keeps the first one that differs; and, given a bot, asks it at every frame what it would have done
/// and counts how often the recorded input was the same.
/// </summary>
public sealed class ReplayPlayback : IInputSource
{
    private readonly ReplayFrames frames;
    private readonly IInputSource? bot;
    private readonly InputFrame botFrame = new();
    private int current = -1;
    private int nextScreenChange;
    private int botFrames;
    private int botAlike;

    public ReplayPlayback(Replay replay, IInputSource? bot = null)
    {
        Replay = replay;
        frames = replay.Frames;
        this.bot = bot;
    }

    public Replay Replay { get; }

    /// <summary>Recorded frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>True once every recorded frame has been played and the run's end taken.</summary>
    public bool Finished { get; private set; }

    /// <summary>The first checkpoint the re-simulation did not reach alike, if any.</summary>
    public ReplayDifference? FirstDifference { get; private set; }

    /// <summary>The last checkpoint that agreed, as a frame of the run (0 before any).</summary>
    public int LastAgreedFrame { get; private set; }

    /// <summary>The re-simulated score and summary, once <see cref="Finished"/>.</summary>
    public int Score { get; private set; }

    public IReadOnlyList<RunFact> Summary { get; private set; } = [];

    /// <summary>
    /// How many frames a recording of the re-simulated run would have held, had it ended at the game's own end (the
    /// frame after the game over); 0 when the game never declared it over. Known once <see cref="Finished"/>.
    /// </summary>
    public int GameOverFrames { get; private set; }

    /// <summary>The recorded input beside the bot's, so far; null without a bot.</summary>
    public BotComparison? Bot => bot is null ? null : new BotComparison(botFrames, botAlike);

    void IInputSource.Poll(InputFrame frame)
    {
        if (current < 0)
        {
            return;
        }

        var app = Application.Current;
        frame.AnalogHorizontal = ReplayUnits.Axis(frames.AxisUnits(current));
        foreach (var e in frames.EventsOf(current))
        {
            switch (e.Kind)
            {
                case ReplayEventKind.Key:
                    frame.KeyEvents.Add(new KeyEvent(e.Key, e.Down));
                    break;
                case ReplayEventKind.Pointer:
                    frame.PointerEvents.Add(new PointerEvent(e.Pointer, e.Phase, ReplayUnits.Pixels(e.X, e.Y, app.ScreenWidth, app.ScreenHeight)));
                    break;
                default:
                    frame.CloseRequested = true;
                    break;
            }
        }

        if (bot is not null)
        {
            // The bot looks at the same state the recorded run's input was given in, before this frame moves it.
            botFrame.Clear();
            bot.Poll(botFrame);
            CompareWithBot(frames.EventsOf(current), frames.AxisUnits(current));
        }
    }

    private void CompareWithBot(ReadOnlySpan<ReplayEvent> recorded, short axis)
    {
        var botAxis = ReplayUnits.AxisUnits(botFrame.AnalogHorizontal);
        var keys = botFrame.KeyEvents;
        if (recorded.Length == 0 && axis == 0 && keys.Count == 0 && botAxis == 0 && botFrame.PointerEvents.Count == 0)
        {
            return;
        }

        botFrames++;
        if (botAxis != axis || botFrame.PointerEvents.Count > 0 || botFrame.CloseRequested || recorded.Length != keys.Count)
        {
            return;
        }

        for (var i = 0; i < recorded.Length; i++)
        {
            if (recorded[i].Kind != ReplayEventKind.Key || recorded[i].Key != keys[i].Key || recorded[i].Down != keys[i].Down)
            {
                return;
            }
        }

        botAlike++;
    }

    /// <summary>Sets up the next recorded frame: its screen size, and its duration; false when none is left.</summary>
    internal bool BeginFrame(Application app, out float duration)
    {
        if (FramesPlayed >= frames.Count)
        {
            current = -1;
            duration = 0f;
            return false;
        }

        current = FramesPlayed++;
        var changes = frames.ScreenChanges;
        while (nextScreenChange < changes.Count && changes[nextScreenChange].Frame <= current)
        {
            app.SetScreenSize(changes[nextScreenChange].Width, changes[nextScreenChange].Height);
            nextScreenChange++;
        }

        duration = ReplayUnits.Seconds(frames.DurationMicros(current));
        return true;
    }

    /// <summary>The scaled seconds the next recorded frame will add to the clock; negative when none is left.</summary>
    internal double NextAdvance(Clock clock) =>
        FramesPlayed >= frames.Count ? -1 : clock.Scaled(ReplayUnits.Seconds(frames.DurationMicros(FramesPlayed)));

    internal void Check(int runFrame, IReadOnlyList<string> fields, ReadOnlySpan<long> values)
    {
        if (FirstDifference is not null)
        {
            return;
        }

        var result = Replay.Result;
        var index = (runFrame / result.CheckpointInterval) - 1;
        if (index < 0 || index >= result.CheckpointCount)
        {
            return;
        }

        for (var f = 0; f < values.Length; f++)
        {
            var recorded = result.Checkpoint(index, f);
            if (recorded != values[f])
            {
                FirstDifference = new ReplayDifference(runFrame, fields[f], recorded.ToString(System.Globalization.CultureInfo.InvariantCulture), values[f].ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
        }

        LastAgreedFrame = runFrame;
    }

    internal void Complete(int score, IReadOnlyList<RunFact> summary, int gameOverFrames)
    {
        Score = score;
        Summary = summary;
        GameOverFrames = gameOverFrames;
        Finished = true;
        current = -1;
    }
}

/// <summary>Where a re-simulation first parted from the recording: a frame of the run and a named value.</summary>
public sealed record ReplayDifference(int Frame, string Field, string Recorded, string Resimulated);
