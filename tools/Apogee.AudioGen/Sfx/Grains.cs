using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// Scatters short grains over a buffer at a rate that changes with time: noise grains for
/// debris crackle and sparks, sine grains for glitter. Arrivals are random (Poisson) so the
/// texture never repeats in a pattern the ear can pick out.
/// </summary>
internal static class Grains
{
    public static void AddCrackle(float[] target, Rng rng, double from, double to, Func<double, double> perSecond,
        double lowHz, double highHz, double gain)
    {
        foreach (double t in Arrivals(rng, from, to, perSecond))
        {
            int start = Audio.Samples(t);
            int length = Audio.Samples(rng.Range(0.0015, 0.008));
            double amplitude = gain * rng.Range(0.25, 1);
            var filter = new Svf(rng.Range(lowHz, highHz), 1.2);
            for (int i = 0; i < length && start + i < target.Length; i++)
            {
                double envelope = Math.Exp(-i / (length * 0.3));
                target[start + i] += (float)(amplitude * envelope * filter.BandPass(rng.Bipolar()));
            }
        }
    }

    public static void AddGlitter(float[] target, Rng rng, double from, double to, Func<double, double> perSecond,
        double lowHz, double highHz, double gain, double decaySeconds)
    {
        foreach (double t in Arrivals(rng, from, to, perSecond))
        {
            int start = Audio.Samples(t);
            int length = Audio.Samples(decaySeconds * 5);
            double hz = rng.Range(lowHz, highHz);
            double amplitude = gain * rng.Range(0.3, 1);
            var osc = new Oscillator();
            for (int i = 0; i < length && start + i < target.Length; i++)
            {
                double s = (double)i / Audio.SampleRate;
                double envelope = Env.Hit(s, 0.001, decaySeconds);
                target[start + i] += (float)(amplitude * envelope * osc.Sine(hz));
            }
        }
    }

    private static IEnumerable<double> Arrivals(Rng rng, double from, double to, Func<double, double> perSecond)
    {
        double t = from;
        while (true)
        {
            double rate = Math.Max(perSecond(t), 1e-3);
            t += -Math.Log(1 - rng.NextDouble()) / rate;
            if (t >= to)
            {
                yield break;
            }
            yield return t;
        }
    }
}
