/*
 * Renders each hit as pitched body, wires and clap, summed with fixed weights; one noise sample
 * per step feeds both the wires and the clap through separate filters.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// Snare layered with a clap: two tuned body partials, band-passed noise for the wires, and
/// the clap's three quick bursts before its tail.
/// </summary>
internal sealed class SnareDrum(double toneHz, double noiseTau, double clapLevel, ulong seed)
{
    private static readonly double[] ClapBursts = [0, 0.009, 0.018];
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        // The 0.3 s minimum leaves room for the clap tail when noiseTau is short.
        float[] clip = Clip.Create(Math.Max(noiseTau * 5, 0.3));
        var low = new Oscillator();
        var high = new Oscillator();
        var wires = new Svf(2000, 0.6);
        var wiresHigh = new Svf(700);
        var clap = new Svf(1200, 1.5);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            // Both partials start 25% sharp, 185 Hz at about 231, and fall together, keeping their
            // 1.72 ratio.
            double drop = 1 + 0.25 * Math.Exp(-t / 0.01);
            double tone = (low.Sine(toneHz * drop) + 0.5 * high.Sine(toneHz * 1.72 * drop)) * Env.Decay(t, 0.06);
            double noise = rng.Bipolar();
            double wire = wiresHigh.HighPass(wires.BandPass(noise)) * Env.Decay(t, noiseTau);

            double clapEnvelope = Env.Hit(t - 0.02, 0.001, 0.09);
            foreach (double burst in ClapBursts)
            {
                // Taking the maximum rather than the sum stops overlapping bursts and the tail,
                // which starts at 20 ms, from stacking up.
                clapEnvelope = Math.Max(clapEnvelope, Env.Hit(t - burst, 0.0005, 0.004));
            }
            double clapSound = clap.BandPass(noise) * clapEnvelope * clapLevel;

            clip[i] = (float)(velocity * (0.45 * tone + 0.9 * wire + clapSound));
        }
        return Clip.Close(clip);
    }
}
