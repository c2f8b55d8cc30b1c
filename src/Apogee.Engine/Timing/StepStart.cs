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

    /// <summary>Call before each change of the value, with the value it has until then.</summary>
    public void BeforeChange(Clock? clock, in T current)
    {
        if (clock is not { InStep: true })
        {
            mark = 0;
        }
        else if (mark != clock.StepMark)
        {
            value = current;
            mark = clock.StepMark;
        }
    }

    /// <summary>The value as the last step began, when that step changed it.</summary>
    public readonly bool TryGet(Clock clock, out T start)
    {
        start = value;
        return clock.IsLastStep(mark);
    }
}
