namespace Apogee.Engine;

/// <summary>
/// The application's time: the fixed step, the scaled frame duration, the frame counter since the
/// program started and the time scale. Inside a physics step the step duration reads as the fixed step.
/// </summary>
public sealed class Clock
{
    // Drawing starts afresh from this step count: what was kept before it (an earlier scene's) counts no longer.
    private long freshFrom;

    internal Clock(float fixedStep, float maximumFrameDuration)
    {
        FixedStep = fixedStep;
        MaximumFrameDuration = maximumFrameDuration;
    }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; }

    /// <summary>A measured frame longer than this counts as this long, so a stall does not run away.</summary>
    public float MaximumFrameDuration { get; }

    /// <summary>Frames started since the program began (the first frame is frame 1).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since the program began.</summary>
    public long StepCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>This frame's duration after the cap and the time scale.</summary>
    public float FrameDuration { get; private set; }

    /// <summary>This frame's measured duration, before the cap and the time scale.</summary>
    public float UnscaledFrameDuration { get; private set; }

    /// <summary>The step duration in a physics step, the frame duration elsewhere.</summary>
    public float DeltaTime => InStep ? FixedStep : FrameDuration;

    /// <summary>Scaled seconds since the program began; waits and delays count this.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>
    /// How far the time not yet stepped reaches into the next step, from 0 up to 1: the picture shows the
    /// world this far from where the last step began to where it ended. It moves only as scaled time
    /// does, so a paused game stands still.
    /// </summary>
    public float Alpha => (float)Math.Clamp(Accumulator / FixedStep, 0.0, 1.0);

    internal bool InStep { get; set; }

    internal double Accumulator { get; set; }

    /// <summary>The mark of a value kept as it was when the running step began; 0 marks nothing.</summary>
    internal long StepMark => StepCount + 1;

    internal void BeginFrame(float measured)
    {
        FrameCount++;
        UnscaledFrameDuration = measured;
        FrameDuration = Scaled(measured);
        ScaledTime += FrameDuration;
        Accumulator += FrameDuration;
    }

    /// <summary>What a frame of this measured duration adds to the scaled time, at the time scale as it is now.</summary>
    internal float Scaled(float measured) => Math.Clamp(measured, 0f, MaximumFrameDuration) * Math.Max(0f, TimeScale);

    internal void CountStep() => StepCount++;

    /// <summary>Whether a mark was made in the last step run, since drawing last started afresh.</summary>
    internal bool IsLastStep(long mark) => mark == StepCount && mark > freshFrom;

    /// <summary>Forgets every value kept at the start of a step: a new scene is drawn as it is.</summary>
    internal void StartDrawingAfresh() => freshFrom = StepCount;

    /// <summary>Everything the clock carries from one frame to the next.</summary>
    internal ClockState Capture() => new(FrameCount, StepCount, ScaledTime, Accumulator, TimeScale);

    internal void Restore(ClockState state)
    {
        FrameCount = state.FrameCount;
        StepCount = state.StepCount;
        ScaledTime = state.ScaledTime;
        Accumulator = state.Accumulator;
        TimeScale = state.TimeScale;
    }
}

/// <summary>The clock between two frames: what a run that starts here inherits from the frames before it.</summary>
public readonly record struct ClockState(int FrameCount, long StepCount, double ScaledTime, double Accumulator, float TimeScale);

/// <summary>Time as game code reads it, from the running application.</summary>
public static class Time
{
    public static float DeltaTime => Application.Current.Clock.DeltaTime;

    public static float FixedDeltaTime => Application.Current.Clock.FixedStep;

    public static int FrameCount => Application.Current.Clock.FrameCount;

    public static float TimeScale
    {
        get => Application.Current.Clock.TimeScale;
        set => Application.Current.Clock.TimeScale = value;
    }

    public static double ScaledTime => Application.Current.Clock.ScaledTime;
}
