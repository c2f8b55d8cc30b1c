using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// Plays every sound of the game: effects on one channel, optionally at a random pitch, and one music
/// track at a time on another. Its object is created with the first scene and survives scene loads; a
/// manager in a later scene gives way to the first one.
/// </summary>
public sealed class AudioManager : Component
{
    public const int IMPACT_SOUND = 0;
    public const int EXPLOSION_SOUND = 1;
    public const int SHIELD_SOUND = 2;
    public const int BOOST_SOUND = 3;
    public const int KNOCKBACK_SOUND = 4;
    public const int TURRET_FIRE_SOUND = 5;
    public const int SHIELD_KNOCKBACK_SOUND = 6;
    public const int BOOST_READY_SOUND = 7;
    public const int ACHIEVEMENT_SOUND = 8;
    public const int EMP_FIRE_SOUND = 9;
    public const int EMP_EXPLOSION = 10;

    public const int MENU_THEME = 0;
    public const int GAME_TRACK_1 = 1;

    private static readonly AppStatic<AudioManager> instance = new();

    private static readonly string[] SoundPaths =
    [
        "audio/sfx/Impact",
        "audio/sfx/Explosion",
        "audio/sfx/Shield Activation",
        "audio/sfx/Boost",
        "audio/sfx/Max Repousse",
        "audio/sfx/Fire",
        "audio/sfx/Shield Reflection Impact",
        "audio/sfx/Boost Ready",
        "audio/sfx/Achivement",
        "audio/sfx/Fire_EMP",
        "audio/sfx/Explo Elec2",
    ];

    private static readonly string[] TrackPaths =
    [
        "audio/music/Menu Theme",
        "audio/music/Game Track",
    ];

    public AudioSource? sfxSource;
    public AudioSource? musicSource;
    public float lowPitchRange = 0.8f;
    public float highPitchRange = 400.0f;

    private readonly Dictionary<int, AudioClip> sounds = [];
    private readonly Dictionary<int, AudioClip> tracks = [];
    private int trackPlaying = -1;

    /// <summary>The live manager, or null before the first scene that holds one has been created.</summary>
    public static AudioManager? GetInstance() => instance.Value is { Exists: true } live ? live : null;

    /// <summary>Plays a sound effect from its beginning, cutting off the one before; at a random pitch or at pitch 1.</summary>
    public void PlaySingle(int key, bool randomized)
    {
        var source = Channel(sfxSource, nameof(sfxSource));
        source.Clip = sounds[key];
        source.Pitch = randomized ? Rng.Range(lowPitchRange, highPitchRange) : 1f;
        source.Play();
    }

    /// <summary>Starts a music track from its beginning, unless it is the track started last.</summary>
    public void PlayTrack(int key)
    {
        if (key == trackPlaying)
        {
            return;
        }

        // Stored before the lookup: an unknown id is remembered, so repeating it does nothing.
        trackPlaying = key;
        var source = Channel(musicSource, nameof(musicSource));
        source.Clip = tracks[key];
        source.Play();
    }

    protected override void Created()
    {
        if (GetInstance() is null)
        {
            instance.Value = this;
        }
        else if (instance.Value != this)
        {
            Object.Destroy();
        }

        Scenes.KeepAcrossLoads(Object);
        for (var id = 0; id < SoundPaths.Length; id++)
        {
            sounds.Add(id, Resources.LoadClip(SoundPaths[id]));
        }

        for (var id = 0; id < TrackPaths.Length; id++)
        {
            tracks.Add(id, Resources.LoadClip(TrackPaths[id]));
        }
    }

    private AudioSource Channel(AudioSource? source, string field) =>
        source ?? throw new InvalidOperationException(
            $"The AudioManager on '{Object.Name}' has no {field}: set it to an AudioSource of its template (\"{field}\": \"#Child\").");
}
