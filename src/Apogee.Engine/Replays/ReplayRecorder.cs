/*
 * Buffers a run column by column: Begin resets the counters, Add appends a frame with its events,
 * AddCheckpoint appends a row of values, and Finish copies the filled part of each column into a
 * Replay. The counters, not the array lengths, mark what is valid, so leftovers of an earlier run
 * stay in the arrays unread. Begin must come before Finish, which takes the header and start
 * stored there.
 */
namespace Apogee.Engine.Replays;

/// <summary>
/// Collects one run at a time, frame by frame, into columns made once and reused for every run, so a
/// recorded frame allocates nothing (ten minutes of play fit before a column grows). The run becomes
/// a <see cref="Replay"/> when it ends.
/// </summary>
internal sealed class ReplayRecorder
{
    /// <summary>
    /// 36,000 frames are ten minutes at 60 frames a second, but only five at 120.
    /// </summary>
    private const int PlannedFrames = 60 * 60 * 10;
    private readonly int maxFrames;
    private int[] durations = new int[PlannedFrames];
    private short[] axis = new short[PlannedFrames];
    private int[] eventStart = new int[PlannedFrames + 1];
    private ReplayEvent[] events = new ReplayEvent[PlannedFrames / 4];
    /// <summary>
    /// Checkpoint rows lie end to end, with room planned for 12 values each.
    /// </summary>
    private long[] checkpoints = new long[PlannedFrames / RunResult.DefaultCheckpointInterval * 12];
    private readonly List<ScreenChange> screenChanges = new(8);
    private int frames;
    private int eventCount;
    private int checkpointValues;
    private int lastWidth;
    private int lastHeight;
    private ReplayHeader? header;
    private RunStart? start;

    public ReplayRecorder(int maxFrames) => this.maxFrames = maxFrames;

    /// <summary>True once the run has more frames than a replay may hold; the rest is not recorded.</summary>
    public bool Full => frames >= maxFrames;

    public int Frames => frames;

    public void Begin(ReplayHeader runHeader, RunStart runStart)
    {
        header = runHeader;
        start = runStart;
        frames = 0;
        eventCount = 0;
        checkpointValues = 0;
        screenChanges.Clear();
        // Starting from the run's own screen size means frame 0 gets a screen change only if its
        // size already differs.
        lastWidth = runStart.ScreenWidth;
        lastHeight = runStart.ScreenHeight;
    }

    /// <summary>Records a frame whose input has already been put into replay units.</summary>
    public void Add(int micros, InputFrame input, int screenWidth, int screenHeight)
    {
        if (Full)
        {
            return;
        }

        // Growth keeps the extra entry of eventStart: 36,000 frames become 72,000, with 72,001
        // starts.
        if (frames == durations.Length)
        {
            Array.Resize(ref durations, frames * 2);
            Array.Resize(ref axis, frames * 2);
            Array.Resize(ref eventStart, (frames * 2) + 1);
        }

        if (screenWidth != lastWidth || screenHeight != lastHeight)
        {
            // The count is raised only at the end of Add, so here it is still the index of the
            // frame being added.
            screenChanges.Add(new ScreenChange(frames, screenWidth, screenHeight));
            lastWidth = screenWidth;
            lastHeight = screenHeight;
        }

        durations[frames] = micros;
        axis[frames] = ReplayUnits.AxisUnits(input.AnalogHorizontal);
        eventStart[frames] = eventCount;
        foreach (var k in input.KeyEvents)
        {
            Push(ReplayEvent.ForKey(k.Key, k.Down));
        }

        foreach (var p in input.PointerEvents)
        {
            // Positions are divided by this frame's screen size, the one playback has set when it
            // turns them back into pixels.
            Push(ReplayEvent.ForPointer(p.Id, p.Phase, ReplayUnits.Fraction(p.Position.X, screenWidth), ReplayUnits.Fraction(p.Position.Y, screenHeight)));
        }

        if (input.CloseRequested)
        {
            Push(ReplayEvent.Close);
        }

        frames++;
    }

    public void AddCheckpoint(ReadOnlySpan<long> values)
    {
        if (checkpointValues + values.Length > checkpoints.Length)
        {
            Array.Resize(ref checkpoints, Math.Max(checkpoints.Length * 2, values.Length));
        }

        values.CopyTo(checkpoints.AsSpan(checkpointValues));
        checkpointValues += values.Length;
    }

    public Replay Finish(RunEnd end, int score, IReadOnlyList<RunFact> summary, IReadOnlyList<string> checkpointFields, Replay? racedBy)
    {
        // The closing entry ends the last frame's events, and ReplayFrames throws without it.
        // Frames with 3, 0 and 2 events give starts 0, 3, 3, 5.
        eventStart[frames] = eventCount;
        // Array ranges copy, so the next run can overwrite these columns while the finished replay
        // is still in use.
        var replayFrames = new ReplayFrames(
            durations[..frames],
            axis[..frames],
            eventStart[..(frames + 1)],
            events[..eventCount],
            [.. screenChanges]);
        return new Replay
        {
            Header = header!,
            Start = start!,
            Frames = replayFrames,
            Result = new RunResult
            {
                Frames = frames,
                End = end,
                Score = score,
                Summary = summary,
                CheckpointInterval = RunResult.DefaultCheckpointInterval,
                CheckpointFields = checkpointFields,
                Checkpoints = checkpoints[..checkpointValues],
            },
            RacedBy = racedBy,
        };
    }

    private void Push(ReplayEvent e)
    {
        if (eventCount == events.Length)
        {
            Array.Resize(ref events, events.Length * 2);
        }

        events[eventCount++] = e;
    }
}
