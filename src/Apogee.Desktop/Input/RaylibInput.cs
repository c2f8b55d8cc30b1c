using System.Numerics;
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Input;

/// <summary>
/// The window's input as the engine wants it. <see cref="Sample"/> runs after every poll of the
/// window's events (the one at the end of each frame, and those the host makes while it waits for
/// the next frame), so that a press and release between two frames arrive as two events:
/// raylib's key queue keeps both for keys, <see cref="MouseButtonEvents"/> for the mouse button; touch
/// and gamepad states are compared poll by poll.
/// The mouse is pointer 0; real touch points are pointers 1 and up.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const float StickDeadZone = 0.2f;
    private const int MaxTouches = 10;
    private readonly List<KeyEvent> keys = new(32);
    private readonly List<PointerEvent> pointers = new(32);
    private readonly bool[] keyHeld = new bool[(int)Key.Any + 1];
    private readonly Dictionary<KeyboardKey, Key> heldRaylibKeys = [];
    private readonly List<KeyboardKey> released = new(8);
    private readonly bool[] padHeld = new bool[KeyMap.Gamepad.Length];
    private readonly (int Id, Vector2 Position)[] touches = new (int, Vector2)[MaxTouches];
    private readonly (int Id, Vector2 Position)[] touchesNow = new (int, Vector2)[MaxTouches];
    private readonly MouseButtonReader mouse = new();
    private readonly List<(bool Down, Vector2 At)> changes = new(4);
    private int touchCount;
    private Vector2 mouseAt;

    /// <summary>Where the game's screen sits in the window: pointer positions are given in its pixels.</summary>
    public GameFrame Frame { get; set; }

    /// <summary>F11 went down since the host last asked.</summary>
    public bool FullScreenToggleRequested { get; private set; }

    /// <summary>Print Screen went down since the host last asked.</summary>
    public bool ScreenshotRequested { get; private set; }

    public bool TakeFullScreenToggle()
    {
        var asked = FullScreenToggleRequested;
        FullScreenToggleRequested = false;
        return asked;
    }

    public bool TakeScreenshotRequest()
    {
        var asked = ScreenshotRequested;
        ScreenshotRequested = false;
        return asked;
    }

    /// <summary>Reads what the last poll of the window's events brought.</summary>
    public void Sample()
    {
        SampleKeys();
        SampleMouse();
        SampleTouches();
        SampleGamepad();
    }

    void IInputSource.Poll(InputFrame frame)
    {
        frame.KeyEvents.AddRange(keys);
        frame.PointerEvents.AddRange(pointers);
        keys.Clear();
        pointers.Clear();
        frame.AnalogHorizontal = ReadAnalogHorizontal();
        frame.CloseRequested = Raylib.WindowShouldClose();
    }

    private void SampleKeys()
    {
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var game = KeyMap.ToGame(k);
            if (game == Key.None || heldRaylibKeys.ContainsKey(k))
            {
                continue;
            }

            heldRaylibKeys[k] = game;

            // The window's own keys never reach the game: F11 (full screen), Print Screen (a screenshot
            // into the data folder), and F12, which raylib itself answers with a screenshot in the
            // working folder.
            if (game == Key.F11)
            {
                FullScreenToggleRequested = true;
            }
            else if (game == Key.PrintScreen)
            {
                ScreenshotRequested = true;
            }
            else if (game != Key.F12)
            {
                Emit(game, down: true);
            }
        }

        // A key that is up now was released, even when it went down in this same poll.
        released.Clear();
        foreach (var (k, _) in heldRaylibKeys)
        {
            if (!Raylib.IsKeyDown(k))
            {
                released.Add(k);
            }
        }

        foreach (var k in released)
        {
            heldRaylibKeys.Remove(k, out var game);
            if (game is not (Key.F11 or Key.F12 or Key.PrintScreen))
            {
                Emit(game, down: false);
            }
        }
    }

    private void SampleMouse()
    {
        changes.Clear();
        mouse.Read(changes);
        foreach (var (down, at) in changes)
        {
            pointers.Add(new PointerEvent(0, down ? PointerPhase.Down : PointerPhase.Up, ToEngine(at)));
            mouseAt = at;
        }

        var now = Raylib.GetMousePosition();
        if (mouse.Down && now != mouseAt)
        {
            pointers.Add(new PointerEvent(0, PointerPhase.Move, ToEngine(now)));
        }

        mouseAt = now;
    }

    private void SampleTouches()
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++)
        {
            touchesNow[i] = (Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i));
        }

        // Touches that are gone went up; new ones went down; the others moved.
        for (var i = 0; i < touchCount; i++)
        {
            if (IndexOf(touchesNow, count, touches[i].Id) < 0)
            {
                pointers.Add(new PointerEvent(touches[i].Id, PointerPhase.Up, ToEngine(touches[i].Position)));
            }
        }

        for (var i = 0; i < count; i++)
        {
            var (id, at) = touchesNow[i];
            var before = IndexOf(touches, touchCount, id);
            if (before < 0)
            {
                pointers.Add(new PointerEvent(id, PointerPhase.Down, ToEngine(at)));
            }
            else if (touches[before].Position != at)
            {
                pointers.Add(new PointerEvent(id, PointerPhase.Move, ToEngine(at)));
            }
        }

        Array.Copy(touchesNow, touches, count);
        touchCount = count;
    }

    private void SampleGamepad()
    {
        var available = Raylib.IsGamepadAvailable(0);
        for (var i = 0; i < KeyMap.Gamepad.Length; i++)
        {
            var (button, game) = KeyMap.Gamepad[i];
            var down = available && Raylib.IsGamepadButtonDown(0, button);
            if (down != padHeld[i])
            {
                padHeld[i] = down;
                Emit(game, down);
            }
        }
    }

    private static float ReadAnalogHorizontal()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return 0f;
        }

        var stick = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        var value = MathF.Abs(stick) < StickDeadZone ? 0f : stick;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft))
        {
            value -= 1f;
        }

        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight))
        {
            value += 1f;
        }

        return Math.Clamp(value, -1f, 1f);
    }

    // Two sources (keyboard and gamepad) may hold one game key: it goes up when both let go.
    private void Emit(Key key, bool down)
    {
        var holders = CountHolders(key);
        if (down && !keyHeld[(int)key])
        {
            keyHeld[(int)key] = true;
            keys.Add(new KeyEvent(key, true));
        }
        else if (!down && keyHeld[(int)key] && holders == 0)
        {
            keyHeld[(int)key] = false;
            keys.Add(new KeyEvent(key, false));
        }
    }

    private int CountHolders(Key key)
    {
        var n = 0;
        foreach (var (_, game) in heldRaylibKeys)
        {
            if (game == key)
            {
                n++;
            }
        }

        for (var i = 0; i < padHeld.Length; i++)
        {
            if (padHeld[i] && KeyMap.Gamepad[i].Game == key)
            {
                n++;
            }
        }

        return n;
    }

    private static int IndexOf((int Id, Vector2 Position)[] list, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private Vec2 ToEngine(Vector2 v) => Frame.ToGame(v);
}
