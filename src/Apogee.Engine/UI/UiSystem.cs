/*
 * Registered canvases and buttons are the input to two jobs here: sizing canvases to the window,
 * and routing a frame's events to buttons. ProcessEvents handles pointer events first, then keys;
 * a pointer position passes through HitButton, HitTest and Visit to find its button, and handlers
 * run through Run. Holds outlive the frame, because a press and its release may arrive in
 * different frames. Hit testing uses the scale that the last Layout gave each canvas, so a changed
 * window size needs Layout first.
 */
namespace Apogee.Engine;

/// <summary>
/// Lays out the canvases and turns pointer and key events into button presses, releases and clicks.
/// A press goes to the button under the pointer, or to the button that contains the text or image hit.
/// </summary>
internal sealed class UiSystem(Application app)
{
    /// <summary>
    /// One entry per pointer press on a button, kept until that pointer's up event, so the release
    /// reaches the pressed button even if the pointer has moved away.
    /// </summary>
    private readonly List<(int Pointer, Button Button)> captured = new(8);
    private readonly List<(Key Key, Button Button)> keyHolds = new(8);
    /// <summary>
    /// One entry per down event, in event order, rebuilt by each ProcessEvents call; up events add
    /// nothing, so they don't shift the index DownOnButton takes.
    /// </summary>
    private readonly List<bool> downsOnButton = new(8);

    public List<Canvas> Canvases { get; } = [];

    public List<Button> Buttons { get; } = [];

    public void Layout()
    {
        foreach (var c in Canvases)
        {
            c.Layout(app.ScreenWidth, app.ScreenHeight, app.Project.CanvasReference);
        }
    }

    public void ProcessEvents(InputFrame frame)
    {
        downsOnButton.Clear();
        foreach (var e in frame.PointerEvents)
        {
            if (e.Phase == PointerPhase.Down)
            {
                var button = HitButton(e.Position);
                downsOnButton.Add(button is not null);
                if (button is not null)
                {
                    // Recorded before the handlers run, so the matching up event still finds the
                    // button if a handler throws.
                    captured.Add((e.Id, button));
                    Run(button, static b => b.Press());
                }
            }
            else if (e.Phase == PointerPhase.Up)
            {
                for (var i = 0; i < captured.Count; i++)
                {
                    if (captured[i].Pointer != e.Id)
                    {
                        continue;
                    }

                    var button = captured[i].Button;
                    captured.RemoveAt(i);
                    // Only a release over the same button counts as a click; sliding off first
                    // gives Release(false), which still lowers the hold count.
                    var over = HitButton(e.Position) == button;
                    Run(button, over ? static b => b.Release(true) : static b => b.Release(false));
                    break;
                }
            }
        }

        foreach (var e in frame.KeyEvents)
        {
            if (e.Down)
            {
                // Indexed because a press handler can create or remove buttons, and changing the
                // list during a foreach would throw.
                for (var i = 0; i < Buttons.Count; i++)
                {
                    var b = Buttons[i];
                    // IsHeldBy ignores repeated down events of a held key. Key and AltKey count
                    // separately: with both down the button has two holds and stays pressed until
                    // both are up.
                    if ((b.Key == e.Key || b.AltKey == e.Key) && b.Key != Key.None && b.Object.ActiveInHierarchy && !IsHeldBy(e.Key, b))
                    {
                        keyHolds.Add((e.Key, b));
                        Run(b, static x => x.Press());
                    }
                }
            }
            else
            {
                // One key can hold several buttons, so all entries are searched, backwards because
                // RemoveAt shifts the later ones.
                for (var i = keyHolds.Count - 1; i >= 0; i--)
                {
                    if (keyHolds[i].Key == e.Key)
                    {
                        var b = keyHolds[i].Button;
                        keyHolds.RemoveAt(i);
                        Run(b, static x => x.Release(true));
                    }
                }
            }
        }

        captured.RemoveAll(static c => !c.Button.Exists);
        keyHolds.RemoveAll(static k => !k.Button.Exists);
    }

    /// <summary>Lets go of buttons that are gone (a scene was replaced), so that a late release reaches nothing.</summary>
    public void ForgetRemovedButtons()
    {
        captured.RemoveAll(static c => !c.Button.Exists);
        keyHolds.RemoveAll(static k => !k.Button.Exists);
    }

    /// <summary>
    /// Ignores Interactable, so a disabled button still claims its key while its object is active.
    /// </summary>
    public bool KeyIsBound(Key key)
    {
        foreach (var b in Buttons)
        {
            if ((b.Key == key || b.AltKey == key) && b.Object.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the n-th pointer down of this frame's events landed on a button.</summary>
    public bool DownOnButton(int n) => n < downsOnButton.Count && downsOnButton[n];

    /// <summary>The screen rectangle (pixels, top-left origin) of a user-interface object, if it is on a canvas.</summary>
    public static (Vec2 Min, Vec2 Max)? ScreenRect(SceneObject o) => o.GetComponent<UiRect>()?.ScreenRect();

    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The topmost object under a screen point that catches pointers, if any: later canvases (by order) are on top.</summary>
    public SceneObject? HitTest(Vec2 screen)
    {
        SceneObject? hit = null;
        var top = int.MinValue;
        foreach (var canvas in Canvases)
        {
            // With equal orders the later canvas in the list wins if it is hit. Since top rises
            // only on a hit, a canvas with nothing under the point doesn't block those below.
            if (!canvas.Object.ActiveInHierarchy || canvas.Order < top)
            {
                continue;
            }

            SceneObject? here = null;
            Visit(canvas.Object, screen, ref here);
            if (here is not null)
            {
                hit = here;
                top = canvas.Order;
            }
        }

        return hit;
    }

    /// <summary>
    /// Climbs from the topmost hit to the nearest ancestor with a button. A catching image outside
    /// any button therefore covers a button beneath it, and the result is null.
    /// </summary>
    private Button? HitButton(Vec2 screen)
    {
        for (var o = HitTest(screen); o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b)
            {
                return b;
            }
        }

        return null;
    }

    private void Visit(SceneObject o, Vec2 screen, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var catches = o.GetComponent<Image>() is { RaycastTarget: true } || o.GetComponent<Text>() is { RaycastTarget: true };
        if (catches && ScreenRect(o) is var (min, max) && screen.X >= min.X && screen.X <= max.X && screen.Y >= min.Y && screen.Y <= max.Y)
        {
            // Overwritten by each later match, so children win over their parent and later
            // siblings over earlier ones.
            hit = o;
        }

        foreach (var child in o.Children)
        {
            Visit(child, screen, ref hit);
        }
    }

    private bool IsHeldBy(Key key, Button b)
    {
        foreach (var h in keyHolds)
        {
            if (h.Key == key && h.Button == b)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reports a handler's exception instead of letting it end the event loop, so the remaining
    /// events are still processed.
    /// </summary>
    private void Run(Button b, Action<Button> action)
    {
        try
        {
            action(b);
        }
        catch (Exception e)
        {
            app.ReportError(b, "button handler", e);
        }
    }
}
