/*
 * Translates raylib's keys and gamepad buttons into the engine's keys through two fixed tables.
 * RaylibInput passes each pressed key through the lookup, and walks the gamepad table by index,
 * keeping a held flag for each position.
 */
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Input;

/// <summary>The keyboard keys the game knows, and what a gamepad's buttons stand for.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Several raylib keys may share one game key: Enter and KpEnter both give Key.Enter, which
    /// RaylibInput releases only once neither is held. F11, F12 and PrintScreen must be listed for
    /// RaylibInput to recognise them and keep them from the game.
    /// </summary>
    public static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.PrintScreen, Key.PrintScreen),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.G, Key.G),
    ];

    /// <summary>A: the action buttons (Space); B: back (Escape); Y: the daily climb (Y); Start: pause (P).</summary>
    public static readonly (GamepadButton Button, Key Game)[] Gamepad =
    [
        (GamepadButton.RightFaceDown, Key.Space),
        (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.RightFaceUp, Key.Y),
        (GamepadButton.MiddleRight, Key.P),
    ];

    /// <summary>
    /// Scans the table in order, so the first match wins.
    /// </summary>
    public static Key ToGame(KeyboardKey key)
    {
        foreach (var (raylib, game) in Keys)
        {
            if (raylib == key)
            {
                return game;
            }
        }

        // An unlisted key, such as K, ends here, and RaylibInput skips it.
        return Key.None;
    }
}
