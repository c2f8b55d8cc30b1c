namespace Apogee.Engine;

/// <summary>
/// The input of the current frame as game code reads it: keys that went down, keys held, touches on the
/// screen and the "Horizontal" axis from the arrow keys, A and D, and a gamepad.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Any + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] downThisFrame = new bool[KeyCount];
    private readonly bool[] reserved = new bool[KeyCount];
    private readonly List<(int Id, Vec2 Position, bool OnButton)> pointers = new(8);

    internal InputFrame Frame { get; } = new();

    /// <summary>Touches on the screen between frames, in the order they began.</summary>
    internal List<(int Id, Vec2 Position, bool OnButton)> Pointers => pointers;

    private readonly List<int> downThisFrameIds = new(8);
    private int tapsThisFrame;
    private int freeTapsThisFrame;

    /// <summary>
    /// Touches on the screen this frame (the mouse button counts as one); a touch that came and went
    /// within the frame still counts.
    /// </summary>
    public int TouchCount => pointers.Count + tapsThisFrame;

    /// <summary>Touches on the screen this frame that did not begin on a button, taps within the frame included.</summary>
    public int FreeTouchCount { get; private set; }

    /// <summary>Keys held or pressed this frame that no active button answers to (the back key and reserved keys aside).</summary>
    public int FreeKeyCount { get; private set; }

    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// Marks a key that the game answers to everywhere (the mute key): like a key a button answers to, it
    /// never counts as a free key.
    /// </summary>
    public void Reserve(Key key, bool isReserved = true) => reserved[(int)key] = isReserved;

    public bool GetKeyDown(Key key) => key == Key.Any ? AnyKeyDown : downThisFrame[(int)key];

    public bool GetKey(Key key) => held[(int)key];

    public Vec2 PointerPosition(int index) => pointers[index].Position;

    /// <summary>A named axis; only "Horizontal" exists.</summary>
    public float GetAxis(string name)
    {
        if (name != "Horizontal")
        {
            throw new ArgumentException($"There is no input axis named '{name}'; the game has \"Horizontal\".", nameof(name));
        }

        var keys = (held[(int)Key.Right] || held[(int)Key.D] ? 1f : 0f) - (held[(int)Key.Left] || held[(int)Key.A] ? 1f : 0f);
        return Math.Clamp(keys + Frame.AnalogHorizontal, -1f, 1f);
    }

    /// <summary>Takes in the frame's events; <paramref name="downOnButton"/> tells, for the frame's n-th pointer down, whether it landed on a button.</summary>
    internal void Apply(Func<int, bool> downOnButton, Func<Key, bool> keyIsBound)
    {
        Array.Clear(downThisFrame);
        AnyKeyDown = false;
        foreach (var e in Frame.KeyEvents)
        {
            if (e.Down)
            {
                if (!held[(int)e.Key])
                {
                    downThisFrame[(int)e.Key] = true;
                    AnyKeyDown = true;
                }

                held[(int)e.Key] = true;
            }
            else
            {
                held[(int)e.Key] = false;
            }
        }

        tapsThisFrame = 0;
        freeTapsThisFrame = 0;
        downThisFrameIds.Clear();
        var downs = 0;
        foreach (var e in Frame.PointerEvents)
        {
            var at = IndexOf(e.Id);
            if (e.Phase == PointerPhase.Up)
            {
                if (at >= 0)
                {
                    // A touch that came and went within the frame is still a touch of this frame.
                    if (downThisFrameIds.Remove(e.Id))
                    {
                        tapsThisFrame++;
                        freeTapsThisFrame += pointers[at].OnButton ? 0 : 1;
                    }

                    pointers.RemoveAt(at);
                }
            }
            else if (at >= 0)
            {
                pointers[at] = pointers[at] with { Position = e.Position };
            }
            else if (e.Phase == PointerPhase.Down)
            {
                pointers.Add((e.Id, e.Position, downOnButton(downs)));
                downThisFrameIds.Add(e.Id);
            }

            if (e.Phase == PointerPhase.Down)
            {
                downs++;
            }
        }

        var free = freeTapsThisFrame;
        foreach (var p in pointers)
        {
            if (!p.OnButton)
            {
                free++;
            }
        }

        FreeTouchCount = free;

        var freeKeys = 0;
        for (var k = 1; k < (int)Key.Any; k++)
        {
            if ((held[k] || downThisFrame[k]) && (Key)k != Key.Escape && !reserved[k] && !keyIsBound((Key)k))
            {
                freeKeys++;
            }
        }

        FreeKeyCount = freeKeys;
    }

    /// <summary>The keys held between frames, in key order.</summary>
    internal List<Key> HeldKeys()
    {
        var keys = new List<Key>();
        for (var k = 1; k < (int)Key.Any; k++)
        {
            if (held[k])
            {
                keys.Add((Key)k);
            }
        }

        return keys;
    }

    /// <summary>Takes over what was held when a run began: keys down and touches on the screen.</summary>
    internal void RestoreHeld(IEnumerable<Key> keys, IEnumerable<(int Id, Vec2 Position, bool OnButton)> touches)
    {
        Array.Clear(held);
        foreach (var k in keys)
        {
            held[(int)k] = true;
        }

        pointers.Clear();
        pointers.AddRange(touches);
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Input as game code reads it, from the running application.</summary>
public static class Input
{
    public static int TouchCount => Application.Current.Input.TouchCount;

    /// <summary>Touches that did not begin on a button, plus keys held that no button answers to.</summary>
    public static int FreeTouchCount => Application.Current.Input.FreeTouchCount + Application.Current.Input.FreeKeyCount;

    public static bool GetKeyDown(Key key) => Application.Current.Input.GetKeyDown(key);

    /// <summary>Keeps a key the game answers to everywhere out of the free keys (see <see cref="InputState.Reserve"/>).</summary>
    public static void Reserve(Key key, bool isReserved = true) => Application.Current.Input.Reserve(key, isReserved);

    public static bool GetKey(Key key) => Application.Current.Input.GetKey(key);

    public static float GetAxis(string name) => Application.Current.Input.GetAxis(name);
}
