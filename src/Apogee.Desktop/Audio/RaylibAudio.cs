/*
 * Plays the game's clips through raylib, behind the engine's IAudioDevice interface. LoadClip
 * makes the handle that Play later expects in clip.Handle, and Play passes it to the Channel with
 * the given number. An effect sounds through an alias of its loaded sound, while music is opened
 * from its file when a channel first plays it. Update has to be called regularly, because it feeds
 * the music streams, restarts looping effects and notices clips that have ended. Dispose releases
 * the channels, then the loaded sounds, then the device.
 */
using Apogee.Desktop.Window;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Audio;

/// <summary>
/// Plays the game's clips on the sound card. Effects are loaded whole and each channel plays its own
/// alias of a clip, so two sources can play one clip at different pitches; music (clips under
/// "audio/music/") streams from its file. With no sound device everything is accepted and nothing
/// plays; the application reports that once.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Channel> channels = [];
    /// <summary>
    /// The whole sounds made by LoadClip, kept so that Dispose can unload them; their aliases
    /// belong to the channels.
    /// </summary>
    private readonly List<Sound> loaded = [];
    private readonly Action<string> log;
    /// <summary>
    /// Ids count up from 1 and are not handed out again after CloseChannel, so a stale id finds no
    /// channel and is ignored.
    /// </summary>
    private int nextChannel = 1;
    /// <summary>
    /// Counts Play calls that reached a channel with an effect; the restarts of a looping effect in
    /// Update are not counted.
    /// </summary>
    private int effectsPlayed;
    private int tracksPlayed;

    public RaylibAudio(Action<string> log)
    {
        this.log = log;
        // Has to come before InitAudioDevice, which is when ALSA would print its complaints.
        AlsaErrors.Silence();
        RaylibTrace.Quietly(Raylib.InitAudioDevice);
        IsAvailable = Raylib.IsAudioDeviceReady();
    }

    public bool IsAvailable { get; }

    /// <summary>
    /// Returns null when there is no device or an effect cannot be loaded, and Play then ignores
    /// the clip. Nothing is cached here: a second call for the same effect loads it again.
    /// </summary>
    public object? LoadClip(AudioClip clip)
    {
        if (!IsAvailable)
        {
            return null;
        }

        if (IsMusic(clip))
        {
            // The file is not opened yet, so a missing music file is first reported by Play.
            return new LoadedClip(clip.File, null);
        }

        var sound = Raylib.LoadSound(clip.File);
        if (!Raylib.IsSoundValid(sound))
        {
            log($"audio: could not load {clip.Path} ({clip.File}); it will not play");
            return null;
        }

        loaded.Add(sound);
        return new LoadedClip(clip.File, sound);
    }

    public int OpenChannel()
    {
        var id = nextChannel++;
        channels[id] = new Channel();
        return id;
    }

    public void CloseChannel(int channel)
    {
        if (channels.Remove(channel, out var c))
        {
            c.Release();
        }
    }

    public void Play(int channel, AudioClip clip, float pitch, float volume, bool loop)
    {
        if (!IsAvailable || clip.Handle is not LoadedClip source || !channels.TryGetValue(channel, out var c))
        {
            return;
        }

        // The order matters: Stop ends what the channel was playing, and Loop must be set before
        // PlayMusic copies it into the stream.
        c.Stop();
        c.Loop = loop;
        if (source.Sound is { } sound)
        {
            c.PlaySound(source, sound, pitch, volume);
            effectsPlayed++;
        }
        else if (c.PlayMusic(source, pitch, volume))
        {
            tracksPlayed++;
        }
        else
        {
            log($"audio: could not open the music {clip.Path} ({clip.File}); it will not play");
        }
    }

    public void Stop(int channel)
    {
        if (channels.TryGetValue(channel, out var c))
        {
            c.Stop();
        }
    }

    public bool IsPlaying(int channel) => channels.TryGetValue(channel, out var c) && c.IsPlaying;

    public void SetVolume(int channel, float volume)
    {
        if (channels.TryGetValue(channel, out var c))
        {
            c.SetVolume(volume);
        }
    }

    public void Update()
    {
        foreach (var (_, c) in channels)
        {
            c.Update();
        }
    }

    public void Dispose()
    {
        // Channels go first, because their aliases share the sample data of the sounds unloaded
        // below.
        foreach (var (_, c) in channels)
        {
            c.Release();
        }

        channels.Clear();
        foreach (var sound in loaded)
        {
            Raylib.UnloadSound(sound);
        }

        loaded.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
            log($"audio: {effectsPlayed} effects and {tracksPlayed} music tracks played");
        }
    }

    /// <summary>
    /// Decides by folder, whatever the slashes or case: "\Audio\Music\theme.ogg" becomes
    /// "Audio/Music/theme.ogg" and counts as music.
    /// </summary>
    private static bool IsMusic(AudioClip clip) =>
        clip.Path.Replace('\\', '/').TrimStart('/').StartsWith("audio/music/", StringComparison.OrdinalIgnoreCase);

    /// <summary>What the device keeps for a clip: the whole sound for effects, the file for music.</summary>
    private sealed record LoadedClip(string File, Sound? Sound);

    /// <summary>One audio source's channel: an effect alias or an open music stream.</summary>
    private sealed class Channel
    {
        // By reference: a record's own hash takes in the raylib sound, a struct hashed field by field through reflection on every play.
        private readonly Dictionary<LoadedClip, Sound> aliases = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// The alias last started, or null after Stop; the alias itself stays in the dictionary for
        /// the next play.
        /// </summary>
        private Sound? sound;
        /// <summary>
        /// Stays open after Stop, so the same track can start again without reopening its file. It
        /// is set and cleared together with musicSource.
        /// </summary>
        private Music? music;
        private LoadedClip? musicSource;
        private bool playing;

        public bool Loop { get; set; }

        /// <summary>
        /// A looping channel counts as playing until Stop, even in the gap between an effect's end
        /// and its restart by Update.
        /// </summary>
        public bool IsPlaying =>
            playing && (Loop || (sound is { } s && Raylib.IsSoundPlaying(s)) || (music is { } m && Raylib.IsMusicStreamPlaying(m)));

        public void PlaySound(LoadedClip source, Sound whole, float pitch, float volume)
        {
            if (!aliases.TryGetValue(source, out var alias))
            {
                alias = Raylib.LoadSoundAlias(whole);
                aliases[source] = alias;
            }

            Raylib.SetSoundPitch(alias, pitch);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            sound = alias;
            playing = true;
        }

        public bool PlayMusic(LoadedClip source, float pitch, float volume)
        {
            // The same handle reuses the open stream. Another one closes the old stream first, so
            // after a failed load the channel holds no music.
            if (!ReferenceEquals(musicSource, source))
            {
                UnloadMusic();
                var stream = Raylib.LoadMusicStream(source.File);
                if (!Raylib.IsMusicValid(stream))
                {
                    return false;
                }

                music = stream;
                musicSource = source;
            }

            // Music is a struct, so Looping is set on a copy, which must be stored back for later
            // calls to see it.
            var m = music!.Value;
            m.Looping = Loop;
            music = m;
            Raylib.SetMusicPitch(m, pitch);
            Raylib.SetMusicVolume(m, volume);
            Raylib.PlayMusicStream(m);
            playing = true;
            return true;
        }

        public void SetVolume(float volume)
        {
            if (sound is { } s)
            {
                Raylib.SetSoundVolume(s, volume);
            }

            if (music is { } m)
            {
                Raylib.SetMusicVolume(m, volume);
            }
        }

        public void Stop()
        {
            playing = false;
            if (sound is { } s)
            {
                Raylib.StopSound(s);
                sound = null;
            }

            if (music is { } m)
            {
                Raylib.StopMusicStream(m);
            }
        }

        public void Update()
        {
            if (!playing)
            {
                return;
            }

            if (music is { } m)
            {
                // raylib decodes a stream piece by piece; without this call its buffers run dry
                // and the music breaks off.
                Raylib.UpdateMusicStream(m);
                if (!Loop && !Raylib.IsMusicStreamPlaying(m))
                {
                    playing = false;
                }
            }
            else if (sound is { } s && !Raylib.IsSoundPlaying(s))
            {
                // Effects have no loop of their own: a looping channel starts its clip again.
                if (Loop)
                {
                    Raylib.PlaySound(s);
                }
                else
                {
                    playing = false;
                }
            }
        }

        public void Release()
        {
            // Stops playback before the alias and stream it uses are unloaded.
            Stop();
            foreach (var (_, alias) in aliases)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            aliases.Clear();
            UnloadMusic();
        }

        private void UnloadMusic()
        {
            if (music is { } m)
            {
                Raylib.UnloadMusicStream(m);
            }

            music = null;
            musicSource = null;
        }
    }
}
