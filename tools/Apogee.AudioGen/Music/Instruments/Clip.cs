using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>Allocation and closing of an instrument's note clip.</summary>
internal static class Clip
{
    private const double EndFadeSeconds = 0.006;

    public static float[] Create(double seconds) => new float[Math.Max(1, Audio.Samples(seconds))];

    /// <summary>Fades the clip's last few milliseconds so a note that is cut off never clicks.</summary>
    public static float[] Close(float[] clip)
    {
        Shaping.FadeOut(clip, EndFadeSeconds);
        return clip;
    }

    public static double Time(int index) => (double)index / Audio.SampleRate;

    /// <summary>Pitch sliding exponentially from one frequency to another.</summary>
    public static double Glide(double t, double fromHz, double toHz, double tau) =>
        fromHz <= 0 ? toHz : toHz * Math.Pow(fromHz / toHz, Math.Exp(-t / tau));
}
