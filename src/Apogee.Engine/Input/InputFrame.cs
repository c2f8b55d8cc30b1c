namespace Apogee.Engine;

/// <summary>What a host reports for one frame: key and pointer events in order, and analog axes.</summary>
public sealed class InputFrame
{
    public List<KeyEvent> KeyEvents { get; } = new(16);

    public List<PointerEvent> PointerEvents { get; } = new(16);

    /// <summary>An analog horizontal value in −1..1 (a gamepad stick), added to the arrow keys.</summary>
    public float AnalogHorizontal { get; set; }

    /// <summary>Keys a host maps to a quit of the window itself (its close button).</summary>
    public bool CloseRequested { get; set; }

    public void Clear()
    {
        KeyEvents.Clear();
        PointerEvents.Clear();
        AnalogHorizontal = 0f;
        CloseRequested = false;
    }
}

/// <summary>A host's source of input, asked once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
