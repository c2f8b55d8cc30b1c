using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// An additive bell: a few slightly stretched partials, the higher ones dying first, and a
/// copy detuned by a few cents that beats against it for shimmer.
/// </summary>
internal static class Chime
{
    private static readonly double[] Ratios = [1, 2, 3.01, 4.17];
    private static readonly double[] Levels = [1, 0.45, 0.18, 0.08];
    private static readonly double[] Decays = [0.45, 0.22, 0.12, 0.06];

    public static void Add(float[] target, double startSeconds, double hz, double gain, double sustain)
    {
        int start = Audio.Samples(startSeconds);
        var partials = Ratios.Select(_ => new Oscillator()).ToArray();
        var shimmer = new Oscillator(0.25);
        for (int i = 0; start + i < target.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double sum = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                sum += Levels[p] * partials[p].Sine(hz * Ratios[p]) * Env.Hit(t, 0.0015, Decays[p] * sustain);
            }
            sum += 0.3 * shimmer.Sine(hz * Audio.Cents(6)) * Env.Hit(t, 0.0015, Decays[0] * sustain);
            target[start + i] += (float)(gain * sum);
        }
    }
}
