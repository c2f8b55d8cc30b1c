namespace Apogee.Engine;

/// <summary>Keys the game and the hosts know. The phone's back key arrives as <see cref="Escape"/>.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    P,
    R,
    Q,
    M,
    F11,
    F12,
    PrintScreen,
    Backspace,
    Tab,
    Y,
    G,
    Any,
}

/// <summary>A key going down or up, in the order it happened within the frame.</summary>
public readonly record struct KeyEvent(Key Key, bool Down);

/// <summary>A pointer (touch or mouse) event in screen pixels, origin at the top left.</summary>
public readonly record struct PointerEvent(int Id, PointerPhase Phase, Vec2 Position);

public enum PointerPhase
{
    Down,
    Move,
    Up,
}
