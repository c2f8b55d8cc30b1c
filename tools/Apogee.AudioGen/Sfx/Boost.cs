using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// A thrust burst: an ignition punch, a band of noise that flares up fast and sinks slowly
/// (the whoosh), a thin layer of air hiss, and an engine rumble climbing in pitch.
/// </summary>
internal sealed class Boost : ISoundEffect
{
    private const double FlareSeconds = 0.12;

    public string FileName => "Boost.wav";

    public float[] Render()
    {
        var rng = new Rng(0xB0057);
        var samples = new float[Audio.Samples(0.7)];
        var whoosh = new Svf();
        var air = new Svf(5000);
        var engine = new Oscillator();
        var engineTone = new Svf(300, 0.9);
        var punch = new Oscillator();
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double centre = t < FlareSeconds
                ? 500 * Math.Pow(2, 2.6 * t / FlareSeconds)
                : 3000 * Math.Pow(2, -1.9 * (t - FlareSeconds) / 0.58);
            whoosh.Set(centre, 1.1);
            double noise = rng.Bipolar();
            double band = whoosh.BandPass(noise) * 1.6 * Env.Hit(t, 0.004, 0.28);
            double hiss = air.HighPass(noise) * 0.3 * Env.Decay(t, 0.08);

            double rumble = engineTone.LowPass(engine.Saw(55 + 35 * Env.Smooth(t, 0, 0.2))) * 0.7 * Env.Decay(t, 0.3);
            double kick = punch.Sine(50 + 90 * Math.Exp(-t / 0.04)) * 0.8 * Env.Decay(t, 0.1);

            samples[i] = (float)Math.Tanh(1.3 * (band + hiss + rumble + kick));
        }
        return samples;
    }
}
