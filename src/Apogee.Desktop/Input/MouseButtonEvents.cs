using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Apogee.Desktop.Window;
using Raylib_cs;

namespace Apogee.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, where it happened. Raylib keeps only the
/// button's state as of the last poll of the window's events, so a click whose press and release come in
/// the same poll (a quick click, a touchpad's tap: a poll comes once a frame while the driver waits for
/// vsync) never shows as down. GLFW, inside raylib, reports each one to a callback: this one notes the
/// event and hands it on to raylib's own. Where GLFW's functions cannot be reached (they are found in
/// raylib's symbol table, which only its Linux build keeps), <see cref="Hooked"/> is false and the host
/// reads the button's state poll by poll as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Left = 0;
    private const int Press = 1;
    private const int Capacity = 64;

    private static readonly (bool Down, Vector2 At)[] Queue = new (bool, Vector2)[Capacity];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static int count;

    /// <summary>True once the callback is in place for the open window.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Puts the callback in place for the open window; false (with the reason logged) when it cannot be.</summary>
    public static bool Hook(Action<string> log)
    {
        if (Hooked)
        {
            return true;
        }

        var set = FindSetCallback();
        var window = (nint)Raylib.GetWindowHandle();
        if (set is null || window == 0)
        {
            log("window: mouse clicks are read poll by poll here: a press and release between two polls may be missed");
            return false;
        }

        var install = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set.Value;
        previous = install(window, &OnButton);
        Hooked = true;
        return true;
    }

    /// <summary>Moves the presses and releases noted since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Take(List<(bool Down, Vector2 At)> into)
    {
        for (var i = 0; i < count; i++)
        {
            into.Add(Queue[i]);
        }

        count = 0;
    }

    private static nint? FindSetCallback()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var exported))
        {
            return null;
        }

        return ElfSymbols.Find(exported, "InitWindow", "glfwSetMouseButtonCallback");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == Left)
        {
            // A full queue keeps its oldest events; the readers go by the button's state after them.
            if (count < Capacity)
            {
                Queue[count++] = (action == Press, Raylib.GetMousePosition());
            }
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }
}
