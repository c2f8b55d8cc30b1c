/*
 * Builds each crash from six pulse waves and noise, sent through two high-pass filters and summed.
 * Filters and oscillators are new for each hit, while the random generator carries on, so
 * successive hits differ.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A crash cymbal: bright noise and metal partials with a long shimmering decay.</summary>
internal sealed class Crash(double decayTau, ulong seed)
{
    private static readonly double[] MetalHz = [287, 413, 593, 731, 1051, 1399];
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        float[] clip = Clip.Create(decayTau * 4);
        var partials = MetalHz.Select(_ => new Oscillator(rng.NextDouble())).ToArray();
        var high = new Svf(4500, 0.7);
        var air = new Svf(9000, 0.7);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double metal = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                metal += partials[p].Pulse(MetalHz[p] * 2.3, 0.4);
            }
            double noise = rng.Bipolar();
            // Dividing by the partial count keeps the metal level independent of how many there
            // are. The sizzle reuses the same noise sample but decays twice as fast, so the hit
            // darkens.
            double body = high.HighPass(metal / partials.Length * 0.7 + noise) * Env.Hit(t, 0.001, decayTau);
            double sizzle = air.HighPass(noise) * Env.Hit(t, 0.001, decayTau * 0.5) * 0.5;
            clip[i] = (float)(velocity * (body + sizzle));
        }
        return Clip.Close(clip);
    }
}
