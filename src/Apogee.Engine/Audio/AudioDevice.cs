namespace Apogee.Engine;

/// <summary>
/// What plays sound: the desktop host's sound card, or a recording device in tests. Each audio source
/// is one channel; starting a channel cuts what it was playing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads a clip; returns the device's handle, or null when it cannot be played.</summary>
    object? LoadClip(AudioClip clip);

    int OpenChannel();

    void CloseChannel(int channel);

    void Play(int channel, AudioClip clip, float pitch, float volume, bool loop);

    void Stop(int channel);

    bool IsPlaying(int channel);

    /// <summary>Changes the volume of what a channel plays now.</summary>
    void SetVolume(int channel, float volume);

    /// <summary>Once a frame, for streaming music.</summary>
    void Update();
}

/// <summary>One played sound, as a recording device keeps it.</summary>
public readonly record struct PlayedSound(int Frame, int Channel, string Clip, float Pitch, float Volume, bool Loop);

/// <summary>
/// An audio device that plays nothing and remembers everything it was asked to play (or, when told not
/// to keep them, only what each channel is playing now).
/// </summary>
public sealed class RecordingAudioDevice(bool keepPlayed = true) : IAudioDevice
{
    private readonly List<PlayedSound> played = [];
    private readonly Dictionary<int, PlayedSound> playing = [];
    private int nextChannel = 1;

    public bool IsAvailable => true;

    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>The frame counter to stamp plays with; the host keeps it current.</summary>
    public Func<int>? FrameSource { get; set; }

    public object? LoadClip(AudioClip clip) => clip.Path;

    public int OpenChannel() => nextChannel++;

    public void CloseChannel(int channel) => playing.Remove(channel);

    public void Play(int channel, AudioClip clip, float pitch, float volume, bool loop)
    {
        var sound = new PlayedSound(FrameSource?.Invoke() ?? 0, channel, clip.Path, pitch, volume, loop);
        if (keepPlayed)
        {
            played.Add(sound);
        }

        playing[channel] = sound;
    }

    public void Stop(int channel) => playing.Remove(channel);

    public bool IsPlaying(int channel) => playing.ContainsKey(channel);

    /// <summary>What a channel is playing now (the last clip started on it), if anything.</summary>
    public PlayedSound? NowPlaying(int channel) => playing.TryGetValue(channel, out var s) ? s : null;

    public void SetVolume(int channel, float volume)
    {
        if (playing.TryGetValue(channel, out var s))
        {
            playing[channel] = s with { Volume = volume };
        }
    }

    public void Update()
    {
    }
}
