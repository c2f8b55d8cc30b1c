using System.Globalization;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The title screen's invitation to launch. While the selector shows a locked model, a launch flies the
/// model chosen last, so the invitation then names it.
/// </summary>
public class LaunchInvitation : Component
{
    public RocketSelector? selector;

    /// <summary>The invitation while a locked model is shown; {0} is the name of the model that will fly.</summary>
    public string lockedInvitation = "Tap, click or press any key to launch the {0}";

    private Text text = null!;
    private string invitation = "";
    private int shownFor = -1;

    protected override void Created()
    {
        text = Object.GetComponent<Text>() ?? throw new InvalidOperationException("The invitation needs a text.");
        invitation = text.Content;
    }

    protected override void Started() => Show();

    protected override void Frame() => Show();

    private void Show()
    {
        var catalogue = selector ?? throw new InvalidOperationException("The invitation needs the selector (\"selector\": \"#...\").");
        var selected = RocketFactory.GetSelectedRocketType();
        var flies = selected is > 0 and < 5 ? selected : 0;
        var locked = !catalogue.IsUnlocked(catalogue.GetIndex());
        var key = locked ? flies : -1;
        if (key == shownFor)
        {
            return;
        }

        shownFor = key;
        text.Content = locked ? string.Format(CultureInfo.CurrentCulture, lockedInvitation, catalogue.GetInfo(flies).title) : invitation;
    }
}
