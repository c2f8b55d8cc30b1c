using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// Brings every effect to the same delivery shape: no DC, peak at -3 dBFS, a fade-in short
/// enough that the transient is heard at once, and a fade-out to true zero.
/// </summary>
internal static class EffectFinisher
{
    public const double PeakDb = -3;
    private const double FadeInSeconds = 0.0015;
    private const double FadeOutSeconds = 0.04;
    private const double DcCutHz = 18;

    public static float[] Finish(float[] raw)
    {
        var highPass = new Svf(DcCutHz);
        var samples = new float[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            samples[i] = (float)highPass.HighPass(raw[i]);
        }
        Shaping.FadeIn(samples, FadeInSeconds);
        Shaping.FadeOut(samples, FadeOutSeconds);
        Shaping.NormalizePeak(samples, PeakDb);
        return samples;
    }
}
