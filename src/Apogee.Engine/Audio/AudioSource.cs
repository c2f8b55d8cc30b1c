namespace Apogee.Engine;

/// <summary>A sound channel on an object: a clip, a pitch, a volume and looping. Starting it restarts it.</summary>
public sealed class AudioSource : Component
{
    private int channel;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (channel != 0)
            {
                Object.Scene.App.Audio.SetVolume(channel, value);
            }
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; }

    /// <summary>The device channel this source plays on.</summary>
    public int Channel => channel;

    public bool IsPlaying => channel != 0 && Object.Scene.App.Audio.IsPlaying(channel);

    /// <summary>Plays the clip from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        Object.Scene.App.Audio.Play(channel, Clip, Pitch, volume, Loop);
    }

    public void Stop() => Object.Scene.App.Audio.Stop(channel);

    protected override void Created()
    {
        channel = Object.Scene.App.Audio.OpenChannel();
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected override void Removed() => Object.Scene.App.Audio.CloseChannel(channel);
}
