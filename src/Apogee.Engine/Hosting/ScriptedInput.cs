namespace Apogee.Engine.Hosting;

/// <summary>
/// Input for the headless host: key and pointer events scheduled for given frames, and an analog
/// horizontal value. Events for one frame arrive in the order they were scheduled.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int Frame, KeyEvent? Key, PointerEvent? Pointer)> schedule = [];
    private readonly List<(int From, int To, float Value)> axis = [];
    private Func<int> frame = () => 0;

    /// <summary>The frame that the next call to the host will run.</summary>
    public int NextFrame => frame() + 1;

    public void KeyDown(Key key, int? atFrame = null) => schedule.Add((atFrame ?? NextFrame, new KeyEvent(key, true), null));

    public void KeyUp(Key key, int? atFrame = null) => schedule.Add((atFrame ?? NextFrame, new KeyEvent(key, false), null));

    /// <summary>A key pressed and released within one frame.</summary>
    public void Tap(Key key, int? atFrame = null)
    {
        KeyDown(key, atFrame);
        KeyUp(key, atFrame);
    }

    /// <summary>A key held for a number of frames from the next one.</summary>
    public void Hold(Key key, int frames, int? fromFrame = null)
    {
        var start = fromFrame ?? NextFrame;
        KeyDown(key, start);
        KeyUp(key, start + Math.Max(1, frames));
    }

    public void PointerDown(int id, Vec2 screen, int? atFrame = null) =>
        schedule.Add((atFrame ?? NextFrame, null, new PointerEvent(id, PointerPhase.Down, screen)));

    public void PointerUp(int id, Vec2 screen, int? atFrame = null) =>
        schedule.Add((atFrame ?? NextFrame, null, new PointerEvent(id, PointerPhase.Up, screen)));

    /// <summary>A touch held at a screen point (pixels, top-left origin) for a number of frames.</summary>
    public void Touch(Vec2 screen, int frames, int id = 1, int? fromFrame = null)
    {
        var start = fromFrame ?? NextFrame;
        PointerDown(id, screen, start);
        PointerUp(id, screen, start + Math.Max(1, frames));
    }

    /// <summary>Holds the horizontal axis at a value over a range of frames (inclusive).</summary>
    public void Axis(float value, int fromFrame, int toFrame) => axis.Add((fromFrame, toFrame, value));

    void IInputSource.Poll(InputFrame input)
    {
        var now = frame();
        for (var i = 0; i < schedule.Count; i++)
        {
            var (at, key, pointer) = schedule[i];
            if (at > now)
            {
                continue;
            }

            if (key is { } k)
            {
                input.KeyEvents.Add(k);
            }

            if (pointer is { } p)
            {
                input.PointerEvents.Add(p);
            }

            schedule.RemoveAt(i--);
        }

        foreach (var (from, to, value) in axis)
        {
            if (now >= from && now <= to)
            {
                input.AnalogHorizontal = value;
            }
        }
    }

    internal void Bind(Func<int> frameSource) => frame = frameSource;
}
