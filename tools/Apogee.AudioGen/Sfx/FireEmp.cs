/*
 * Renders a 0.6 s launch on two clocks: t runs from the start of the buffer and drives the whine
 * and buzz, while l runs from the launch and drives the thump and zap. The launch comes at 60 ms,
 * before the charge peaks at 90 ms, so the two overlap. The mix goes through tanh, and sparks are
 * added afterwards.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// The EMP ball leaving the cannon: a fast rising charge whine, then the launch thump with a
/// diving zap, an electric buzz whose pitch jumps at random, and sparks.
/// </summary>
internal sealed class FireEmp : ISoundEffect
{
    private const double ChargeSeconds = 0.09;
    private const double LaunchSeconds = 0.06;

    public string FileName => "Fire_EMP.wav";

    public float[] Render()
    {
        var rng = new Rng(0xE3F1);
        var samples = new float[Audio.Samples(0.6)];
        var charge = new Oscillator();
        var chargeBand = new Svf(1500, 1.0);
        var thump = new Oscillator();
        var zapCarrier = new Oscillator();
        var zapModulator = new Oscillator();
        var buzz = new Oscillator();
        var buzzBand = new Svf(2200, 0.8);
        double buzzHz = 200;
        int nextJump = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            // Climbs 2.5 octaves, from 150 to about 849 Hz at 90 ms; Math.Min then holds that
            // pitch during the 20 ms fade, which avoids a click when the whine stops.
            double whine = t < ChargeSeconds + 0.02
                ? chargeBand.BandPass(charge.Saw(150 * Math.Pow(2, 2.5 * Math.Min(t / ChargeSeconds, 1))))
                  * (0.45 + 0.55 * t / ChargeSeconds) * (1 - Env.Smooth(t, ChargeSeconds, ChargeSeconds + 0.02))
                : 0;

            // Negative until launch, hence the Math.Max below: unclamped, the thump's exponent
            // would turn positive and its pitch would begin near 767 Hz instead of 210.
            double l = t - LaunchSeconds;
            double boom = thump.Sine(50 + 160 * Math.Exp(-Math.Max(l, 0) / 0.04)) * Env.Hit(l, 0.002, 0.14);
            double zapHz = 600 + 3000 * Math.Exp(-Math.Max(l, 0) / 0.03);
            double zap = zapCarrier.SinePm(zapHz, 0.4 * zapModulator.Sine(zapHz * 0.5)) * Env.Hit(l, 0.001, 0.05);

            if (i >= nextJump)
            {
                buzzHz = rng.Range(90, 420);
                nextJump = i + Audio.Samples(rng.Range(0.006, 0.012));
            }
            double electric = buzzBand.BandPass(buzz.Pulse(buzzHz, 0.2)) * Env.Decay(t, 0.2);

            samples[i] = (float)Math.Tanh(1.4 * (0.6 * whine + 0.9 * boom + 0.5 * zap + 0.5 * electric));
        }
        Grains.AddCrackle(samples, rng, 0.03, 0.5, t => 150 * Math.Exp(-t / 0.15), 2000, 8000, 0.4);
        return samples;
    }
}
