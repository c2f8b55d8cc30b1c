using System.Numerics;
using Raylib_cs;

namespace Apogee.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases since the last look, each where it happened: the
/// events GLFW reported (<see cref="MouseButtonEvents"/>), then the button's state after the poll,
/// which has the last word (and is all there is where the events cannot be had).
/// </summary>
internal sealed class MouseButtonReader
{
    private readonly List<(bool Down, Vector2 At)> reported = new(16);

    /// <summary>The button is down as of the last look.</summary>
    public bool Down { get; private set; }

    /// <summary>Adds to <paramref name="changes"/> each time the button went down or up since the last look.</summary>
    public void Read(List<(bool Down, Vector2 At)> changes)
    {
        if (MouseButtonEvents.Hooked)
        {
            reported.Clear();
            MouseButtonEvents.Take(reported);
            foreach (var (down, at) in reported)
            {
                Change(changes, down, at);
            }
        }

        Change(changes, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());
    }

    private void Change(List<(bool Down, Vector2 At)> changes, bool down, Vector2 at)
    {
        if (down != Down)
        {
            Down = down;
            changes.Add((down, at));
        }
    }
}
