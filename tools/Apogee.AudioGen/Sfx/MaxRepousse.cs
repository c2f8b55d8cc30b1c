using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// The boost pickup's shockwave: a deep saturated pulse (its overtones keep it audible on a
/// phone speaker), a low thump of air, then a resonant whoosh and a saw rising over five
/// octaves as the wave sweeps the rocks away.
/// </summary>
internal sealed class MaxRepousse : ISoundEffect
{
    private const double RiseStart = 0.05;
    private const double RiseSeconds = 1.1;

    public string FileName => "Max Repousse.wav";

    public float[] Render()
    {
        var rng = new Rng(0x3A8E);
        var samples = new float[Audio.Samples(1.3)];
        var pulse = new Oscillator();
        var thump = new Svf(300, 0.8);
        var whoosh = new Svf();
        var riser = new Oscillator();
        var riserTone = new Svf(2000, 0.8);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double low = pulse.Sine(40 + 100 * Math.Exp(-t / 0.05)) * Env.Decay(t, 0.45);
            double deep = Math.Tanh(3 * low) * 0.8;
            double noise = rng.Bipolar();
            double air = thump.LowPass(noise) * 2.5 * Env.Decay(t, 0.07);

            double u = Math.Clamp((t - RiseStart) / RiseSeconds, 0, 1);
            double swell = Math.Pow(u, 0.7) * (1 - Env.Smooth(u, 0.8, 1));
            whoosh.Set(180 * Math.Pow(2, 5.2 * u), 2.5);
            double rush = whoosh.BandPass(noise) * 0.9 * swell;
            double tone = riserTone.LowPass(riser.Saw(110 * Math.Pow(2, 3 * u))) * 0.25 * swell;

            samples[i] = (float)(deep + air + rush + tone);
        }
        return samples;
    }
}
