using Apogee.Engine;

namespace Apogee.Desktop.Audio;

/// <summary>
/// The channels one game opens on the sound card, so that they can be silenced together: the game
/// behind the replay viewer, or a replay that is paused or being wound to a point. A silenced group
/// drops its effects and keeps the music it was asked to start, which plays once it is heard again.
/// Clips are shared between groups, so a replay started again does not load its sounds again.
/// </summary>
internal sealed class AudioGroup(IAudioDevice device, Dictionary<string, object?> clips) : IAudioDevice
{
    private readonly Dictionary<int, float> volumes = [];
    private readonly Dictionary<int, (AudioClip Clip, float Pitch, float Volume)> waitingMusic = [];
    private bool muted;

    public bool IsAvailable => device.IsAvailable;

    public bool Muted
    {
        get => muted;
        set
        {
            if (value == muted)
            {
                return;
            }

            muted = value;
            foreach (var (channel, volume) in volumes)
            {
                device.SetVolume(channel, muted ? 0f : volume);
            }

            if (!muted)
            {
                foreach (var (channel, (clip, pitch, volume)) in waitingMusic)
                {
                    device.Play(channel, clip, pitch, volume, loop: true);
                }

                waitingMusic.Clear();
            }
        }
    }

    public object? LoadClip(AudioClip clip)
    {
        if (!clips.TryGetValue(clip.File, out var handle))
        {
            handle = device.LoadClip(clip);
            clips[clip.File] = handle;
        }

        return handle;
    }

    public int OpenChannel()
    {
        var channel = device.OpenChannel();
        volumes[channel] = 1f;
        return channel;
    }

    public void CloseChannel(int channel)
    {
        volumes.Remove(channel);
        waitingMusic.Remove(channel);
        device.CloseChannel(channel);
    }

    public void Play(int channel, AudioClip clip, float pitch, float volume, bool loop)
    {
        volumes[channel] = volume;
        if (!muted)
        {
            device.Play(channel, clip, pitch, volume, loop);
        }
        else if (loop)
        {
            waitingMusic[channel] = (clip, pitch, volume);
        }
    }

    public void Stop(int channel)
    {
        waitingMusic.Remove(channel);
        device.Stop(channel);
    }

    public bool IsPlaying(int channel) => waitingMusic.ContainsKey(channel) || device.IsPlaying(channel);

    public void SetVolume(int channel, float volume)
    {
        volumes[channel] = volume;
        if (!muted)
        {
            device.SetVolume(channel, volume);
        }
    }

    public void Update() => device.Update();

    /// <summary>Closes every channel of the group (the game it served is gone).</summary>
    public void CloseAll()
    {
        foreach (var channel in volumes.Keys.ToList())
        {
            CloseChannel(channel);
        }
    }
}
