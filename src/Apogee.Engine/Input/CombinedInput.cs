namespace Apogee.Engine;

/// <summary>Two input sources in one frame: the second adds to (and may override) what the first reported.</summary>
public sealed class CombinedInput(IInputSource first, IInputSource second) : IInputSource
{
    public void Poll(InputFrame frame)
    {
        first.Poll(frame);
        second.Poll(frame);
    }
}
