namespace Apogee.Engine;

/// <summary>
/// Writes a fixed line to the application log when <see cref="Write"/> is called: content can bind a
/// button's events to it and so make a press visible in the log (tests, diagnostics).
/// </summary>
public sealed class LogLine : Component
{
    public string Message { get; set; } = "";

    public void Write() => Object.Scene.App.Log.Write(Message);
}
