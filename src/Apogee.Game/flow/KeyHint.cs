using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The keycap beside a control, naming the key that works it: the key of the button it belongs to (the
/// nearest button above it in the tree), so the cap always says what the button answers to; or a name
/// the content gives, for a control a key works another way (the steering buttons and the horizontal axis).
/// </summary>
public class KeyHint : Component
{
    /// <summary>The name shown in place of the button's key, when given.</summary>
    public string label = "";

    /// <summary>The name a player reads for a key: arrows as arrows, the rest as printed on the keyboard.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.None => "",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        Key.PrintScreen => "PrtSc",
        _ => key.ToString(),
    };

    protected override void Started()
    {
        var text = Object.GetComponentInChildren<Text>() ?? throw new InvalidOperationException($"The key hint '{Object.Name}' needs a text for the key's name.");
        text.Content = label.Length > 0 ? label : NameOf(ButtonAbove()?.Key ?? Key.None);
    }

    private Button? ButtonAbove()
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }

        return null;
    }
}
