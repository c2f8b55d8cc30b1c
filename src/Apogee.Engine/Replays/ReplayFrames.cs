namespace Apogee.Engine.Replays;

/// <summary>
/// What the simulation read on each frame of a run, frame 0 first: the duration, the horizontal axis,
/// the key, touch and close events in the order they came, and the simulated screen size where it changed.
/// Values are in the units of <see cref="ReplayUnits"/>, exactly as the recorded run read them.
/// </summary>
public sealed class ReplayFrames
{
    private readonly int[] durationMicros;
    private readonly short[] axis;
    private readonly int[] eventStart;
    private readonly ReplayEvent[] events;
    private readonly ScreenChange[] screenChanges;
    private readonly long[] microsBefore;

    /// <param name="eventStart">Where each frame's events begin in <paramref name="events"/>; one more entry than frames.</param>
    public ReplayFrames(int[] durationMicros, short[] axis, int[] eventStart, ReplayEvent[] events, ScreenChange[] screenChanges)
    {
        if (axis.Length != durationMicros.Length || eventStart.Length != durationMicros.Length + 1 || eventStart[^1] != events.Length)
        {
            throw new ArgumentException("The frame columns do not line up.");
        }

        this.durationMicros = durationMicros;
        this.axis = axis;
        this.eventStart = eventStart;
        this.events = events;
        this.screenChanges = screenChanges;
        microsBefore = new long[durationMicros.Length + 1];
        for (var i = 0; i < durationMicros.Length; i++)
        {
            microsBefore[i + 1] = microsBefore[i] + durationMicros[i];
        }
    }

    public int Count => durationMicros.Length;

    public int EventCount => events.Length;

    public IReadOnlyList<ScreenChange> ScreenChanges => screenChanges;

    public int DurationMicros(int frame) => durationMicros[frame];

    /// <summary>Every frame's duration in microseconds, frame 0 first.</summary>
    public ReadOnlySpan<int> Durations => durationMicros;

    /// <summary>Every frame's horizontal axis in 1/1024 steps.</summary>
    public ReadOnlySpan<short> Axis => axis;

    /// <summary>Every event of the run in order; frame i's begin at <see cref="EventStarts"/>[i].</summary>
    public ReadOnlySpan<ReplayEvent> Events => events;

    /// <summary>Where each frame's events begin in <see cref="Events"/>; one more entry than frames.</summary>
    public ReadOnlySpan<int> EventStarts => eventStart;

    public short AxisUnits(int frame) => axis[frame];

    public ReadOnlySpan<ReplayEvent> EventsOf(int frame) => events.AsSpan(eventStart[frame], eventStart[frame + 1] - eventStart[frame]);

    /// <summary>Recorded seconds before a frame begins (the whole run for <see cref="Count"/>).</summary>
    public double SecondsBefore(int frame) => microsBefore[Math.Clamp(frame, 0, Count)] / 1e6;

    /// <summary>The first frame that begins at or after a point in recorded seconds.</summary>
    public int FrameAt(double seconds)
    {
        var micros = (long)Math.Round(Math.Max(0, seconds) * 1e6);
        var index = Array.BinarySearch(microsBefore, micros);
        return Math.Min(Count, index >= 0 ? index : ~index);
    }
}

/// <summary>The simulated screen from a frame on.</summary>
public readonly record struct ScreenChange(int Frame, int Width, int Height);

public enum ReplayEventKind : byte
{
    Key,
    Pointer,

    /// <summary>The window's close button.</summary>
    Close,
}

/// <summary>A key, touch or close event of one frame; touch positions are fractions of the screen.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, Key Key, bool Down, int Pointer, PointerPhase Phase, ushort X, ushort Y)
{
    public static ReplayEvent ForKey(Key key, bool down) => new(ReplayEventKind.Key, key, down, 0, PointerPhase.Down, 0, 0);

    public static ReplayEvent ForPointer(int id, PointerPhase phase, ushort x, ushort y) => new(ReplayEventKind.Pointer, Key.None, false, id, phase, x, y);

    public static ReplayEvent Close => new(ReplayEventKind.Close, Key.None, false, 0, PointerPhase.Down, 0, 0);
}
