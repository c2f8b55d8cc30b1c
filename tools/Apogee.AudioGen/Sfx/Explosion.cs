using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// The rocket blowing up: a deep falling boom, a noise body whose brightness collapses as the
/// fireball expands, a mid-band roar, a sharp initial crack, a long rumble, and debris
/// crackle thinning out.
/// </summary>
internal sealed class Explosion : ISoundEffect
{
    public string FileName => "Explosion.wav";

    public float[] Render()
    {
        var rng = new Rng(0xE8910);
        var samples = new float[Audio.Samples(1.5)];
        var boom = new Oscillator();
        var bodyA = new Svf();
        var bodyB = new Svf();
        var crack = new Svf(1500);
        var rumble = new Svf(90, 1.0);
        var roar = new Svf(700, 0.9);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double boomTone = boom.Sine(36 + 85 * Math.Exp(-t / 0.09)) * Env.Hit(t, 0.002, 0.5);

            double cutoff = 320 + 2600 * Math.Exp(-t / 0.25);
            bodyA.Set(cutoff, 0.7);
            bodyB.Set(cutoff, 0.7);
            double body = bodyB.LowPass(bodyA.LowPass(rng.Bipolar())) * Env.Hit(t, 0.003, 0.55);

            double snap = crack.HighPass(rng.Bipolar()) * Env.Decay(t, 0.04);
            double low = rumble.LowPass(rng.Bipolar()) * 3 * Env.Decay(t, 0.9);
            double mid = roar.BandPass(rng.Bipolar()) * Env.Hit(t, 0.01, 0.35);

            samples[i] = (float)Math.Tanh(1.8 * (0.8 * boomTone + 1.3 * body + 0.5 * snap + 0.7 * low + 0.6 * mid));
        }
        Grains.AddCrackle(samples, rng, 0.04, 1.4, t => 110 * Math.Exp(-t / 0.45) + 8, 1200, 6000, 0.45);
        return samples;
    }
}
