using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The player's sound settings: a level for the music, one for the effects, and a mute for both that the
/// M key toggles anywhere in the game. They are kept in the settings store and applied at once to the
/// audio manager's two channels as a share of the volumes their template gives them, so that at full
/// level the channels play exactly as set there. Lives beside the audio manager and survives scene loads
/// with it; the settings of a manager that gives way to the first one do nothing.
/// </summary>
public sealed class SoundSettings : Component
{
    public const string MUSIC_KEY = "sound.music";
    public const string EFFECTS_KEY = "sound.effects";
    public const string MUTED_KEY = "sound.muted";
    public const int FULL = 100;

    /// <summary>The levels a press steps through, in percent of the full volume, from loudest to off.</summary>
    public static readonly IReadOnlyList<int> Levels = [FULL, 60, 30, 0];

    private AudioManager? manager;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    /// <summary>The settings of the live audio manager, or null before there is one.</summary>
    public static SoundSettings? GetInstance() => AudioManager.GetInstance()?.Object.GetComponent<SoundSettings>();

    /// <summary>The music's level in percent of full volume (full when never set).</summary>
    public int MusicLevel => Level(MUSIC_KEY);

    public int EffectsLevel => Level(EFFECTS_KEY);

    public bool Muted => SettingsStore.Current.GetInt(MUTED_KEY) != 0;

    /// <summary>Turns the music down a step, from off back to full; while muted, a press only lifts the mute.</summary>
    public void NextMusicLevel() => TurnDown(MUSIC_KEY);

    public void NextEffectsLevel() => TurnDown(EFFECTS_KEY);

    public void ToggleMute()
    {
        SettingsStore.Current.SetInt(MUTED_KEY, Muted ? 0 : 1);
        Apply();
    }

    protected override void Created()
    {
        manager = Object.GetComponent<AudioManager>();
        if (manager is null || AudioManager.GetInstance() != manager)
        {
            manager = null;
            return;
        }

        Input.Reserve(Key.M);
    }

    protected override void Started()
    {
        if (manager is null)
        {
            return;
        }

        musicVolume = manager.musicSource?.Volume ?? 1f;
        effectsVolume = manager.sfxSource?.Volume ?? 1f;
        Apply();
    }

    protected override void Frame()
    {
        if (manager is not null && Input.GetKeyDown(Key.M))
        {
            ToggleMute();
        }
    }

    protected override void Removed()
    {
        if (manager is not null)
        {
            Input.Reserve(Key.M, false);
        }
    }

    private static int Level(string key) => Math.Clamp(SettingsStore.Current.GetInt(key, FULL), 0, FULL);

    private void TurnDown(string key)
    {
        if (Muted)
        {
            SettingsStore.Current.SetInt(MUTED_KEY, 0);
        }
        else
        {
            var level = Level(key);
            var next = FULL;
            foreach (var candidate in Levels)
            {
                if (candidate < level)
                {
                    next = candidate;
                    break;
                }
            }

            SettingsStore.Current.SetInt(key, next);
        }

        Apply();
    }

    private void Apply()
    {
        if (manager is null)
        {
            return;
        }

        var on = Muted ? 0f : 1f;
        if (manager.musicSource is { } music)
        {
            music.Volume = musicVolume * on * MusicLevel / FULL;
        }

        if (manager.sfxSource is { } effects)
        {
            effects.Volume = effectsVolume * on * EffectsLevel / FULL;
        }
    }
}
