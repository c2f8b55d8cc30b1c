namespace Apogee.Engine;

/// <summary>
/// What a value that steps change was when the last step began, for drawing it between the steps. It is
/// kept at the value's first change in a step, so a value no step changes costs nothing. A change made
/// outside a step (a frame hook, a routine, the user interface) places the value rather than moving
/// it: until a step changes it again, it is drawn as it is.
/// </summary>
internal struct StepStart<T>
    where T : struct
{
    private T value;
    private long mark;

    /// <summary>Sets a value that this keeps the step start of.</summary>
    public void Change(ref T field, T value)
    {
        var clock = Application.CurrentClock;
        if (clock is not { InStep: true })
        {
            mark = 0;
        }
        else if (mark != clock.StepMark)
        {
            this.value = field;
            mark = clock.StepMark;
        }

        field = value;
    }

    /// <summary>The value to draw: part way from the last step's start to <paramref name="now"/>, if that step changed it.</summary>
    public readonly T Drawn(Clock clock, T now, Func<T, T, float, T> lerp) =>
        clock.IsLastStep(mark) ? lerp(value, now, clock.Alpha) : now;
}
