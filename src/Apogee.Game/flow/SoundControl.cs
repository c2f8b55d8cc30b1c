using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The small sound control of the title screen and the pause menu: a music button and an effects button,
/// each turning its channel down a step per press (from off back to full), a level bar beside each, and a
/// line naming the mute key. It shows the sound settings as they are, whatever changed them (a press, or M).
/// </summary>
public class SoundControl : Component
{
    public SceneObject? musicOff;
    public Image? musicLevel;
    public SceneObject? effectsOff;
    public Image? effectsLevel;
    public Text? hint;
    public string hintText = "M: mute";
    public string mutedText = "Muted: M";

    private (int Music, int Effects, bool Muted)? shown;

    public void NextMusic() => SoundSettings.GetInstance()?.NextMusicLevel();

    public void NextEffects() => SoundSettings.GetInstance()?.NextEffectsLevel();

    protected override void Started() => Show();

    protected override void Frame() => Show();

    private void Show()
    {
        if (SoundSettings.GetInstance() is not { } settings)
        {
            return;
        }

        var now = (settings.MusicLevel, settings.EffectsLevel, settings.Muted);
        if (shown == now)
        {
            return;
        }

        shown = now;
        ShowChannel(musicOff, musicLevel, now.MusicLevel, now.Muted);
        ShowChannel(effectsOff, effectsLevel, now.EffectsLevel, now.Muted);
        if (hint is not null)
        {
            hint.Content = now.Muted ? mutedText : hintText;
        }
    }

    private static void ShowChannel(SceneObject? off, Image? level, int percent, bool muted)
    {
        off?.SetActive(muted || percent == 0);
        if (level is not null)
        {
            level.FillAmount = percent / (float)SoundSettings.FULL;
            level.Color = level.Color with { A = muted ? 0.35f : 1f };
        }
    }
}
