/*
 * Sums four layers, each with its own decay, into a 0.4 s buffer without saturation, leaving the
 * peak to EffectFinisher. The click dies first and the low ping lasts longest, so the hit ends as
 * a clear tone.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// A rock glancing off the shield: a diving FM zap, a bright two-note ping (a fifth apart)
/// and a short ring-modulated shimmer.
/// </summary>
internal sealed class ShieldReflectionImpact : ISoundEffect
{
    public string FileName => "Shield Reflection Impact.wav";

    public float[] Render()
    {
        var rng = new Rng(0x5EF1);
        var samples = new float[Audio.Samples(0.4)];
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        var pingLow = new Oscillator();
        var pingHigh = new Oscillator();
        var ringA = new Oscillator();
        var ringB = new Oscillator();
        var click = new Svf(5000);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double hz = 900 + 2600 * Math.Exp(-t / 0.025);
            double index = 2.5 * Math.Exp(-t / 0.05);
            // Dividing by 2 pi turns the index from radians into cycles, so 2.5 becomes about 0.4
            // at t = 0; as it decays, the zap loses its overtones.
            double zap = carrier.SinePm(hz, index * modulator.Sine(hz * 1.5) / (2 * Math.PI)) * Env.Decay(t, 0.06);
            double ping = pingLow.Sine(1975.5) * Env.Decay(t, 0.15) + 0.6 * pingHigh.Sine(2960) * Env.Decay(t, 0.09);
            // Multiplying two sines leaves only their difference and sum, here 774.5 and 3411.5
            // Hz.
            double ring = ringA.Sine(1318.5) * ringB.Sine(2093) * Env.Decay(t, 0.05);
            double tick = click.HighPass(rng.Bipolar()) * Env.Decay(t, 0.0015);
            samples[i] = (float)(0.7 * zap + 0.55 * ping + 0.3 * ring + 0.3 * tick);
        }
        return samples;
    }
}
