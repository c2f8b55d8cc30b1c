using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The card under the selector's model: in a few words what the shown model does, and the controls it
/// adds. A locked model's card names it too, since the selector's title then shows its goal. The words
/// are content, one entry a model in type id order.
/// </summary>
public class ModelCard : Component
{
    public RocketSelector? selector;
    public Text? doesText;
    public Text? controlsText;

    /// <summary>What each model does, by rocket type id.</summary>
    public string[] does = [];

    /// <summary>The controls each model adds to leaning, by rocket type id.</summary>
    public string[] controls = [];

    /// <summary>The first line while the model is locked: {0} its name, {1} what it does.</summary>
    public string lockedFormat = "{0}: {1}";

    private (int Index, bool Unlocked)? shown;

    protected override void Started() => Show();

    protected override void Frame() => Show();

    private void Show()
    {
        var catalogue = selector ?? throw new InvalidOperationException("The model card needs the selector (\"selector\": \"#...\").");
        var index = catalogue.GetIndex();
        var now = (Index: index, Unlocked: catalogue.IsUnlocked(index));
        if (shown == now)
        {
            return;
        }

        shown = now;
        var line = Entry(does, index);
        doesText!.Content = now.Unlocked ? line : string.Format(CultureInfo.CurrentCulture, lockedFormat, catalogue.GetInfo(index).title, line);
        controlsText!.Content = Entry(controls, index);
    }

    private static string Entry(string[] lines, int index) => index < lines.Length ? lines[index] : "";
}
