using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The title screen's switch for the player's own ghosts (the best run with the model flown, and on a daily climb the
/// day's leader or the player's best of the day): its label shows the setting as it is, and a press turns it over.
/// </summary>
public class GhostToggle : Component
{
    public Text? label;
    public string onText = "GHOST: ON";
    public string offText = "GHOST: OFF";

    private bool? shown;

    public void Toggle()
    {
        GhostRace.Enabled = !GhostRace.Enabled;
        Platform.Log(GhostRace.Enabled ? "ghost: runs are raced by your own ghosts" : "ghost: your own ghosts are off");
    }

    protected override void Started() => Show();

    protected override void Frame() => Show();

    private void Show()
    {
        var on = GhostRace.Enabled;
        if (shown == on || label is null)
        {
            return;
        }

        shown = on;
        label.Content = on ? onText : offText;
    }
}
