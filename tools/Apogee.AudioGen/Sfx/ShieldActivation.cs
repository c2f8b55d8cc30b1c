/*
 * Derives the whole sweep from one 0 to 1 value, rise, which sets the pitch, filter cutoff,
 * tremolo speed and loudness together, so changing SweepSeconds retimes them all. The noise onset
 * bypasses the tremolo and level, and the glitter is added after the loop, so neither is dimmed by
 * them.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// The shield bubble powering up: three detuned saws sweeping up nearly three octaves through a
/// resonant filter that tracks them, a speeding tremolo, and glitter that thickens as it rises.
/// </summary>
internal sealed class ShieldActivation : ISoundEffect
{
    private const double SweepSeconds = 0.55;
    private const double StartHz = 260;
    private const double Octaves = 2.6;

    public string FileName => "Shield Activation.wav";

    public float[] Render()
    {
        var rng = new Rng(0x541E1D);
        var samples = new float[Audio.Samples(0.9)];
        var saws = new[] { new Oscillator(0.1), new Oscillator(0.5), new Oscillator(0.8) };
        double[] detune = [Audio.Cents(-11), 1, Audio.Cents(11)];
        var octave = new Oscillator();
        var twelfth = new Oscillator();
        var tone = new Svf();
        var spark = new Svf(3000);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double rise = Env.Smooth(t, 0, SweepSeconds);
            // Interpolating in octaves keeps the climb musically even: 260 Hz at rise = 0, about
            // 1576 Hz at rise = 1.
            double hz = StartHz * Math.Pow(2, Octaves * rise);

            double saw = 0;
            for (int v = 0; v < saws.Length; v++)
            {
                saw += saws[v].Saw(hz * detune[v]) / saws.Length;
            }
            // The cutoff stays at 3.5 times the pitch, so the resonance moves with the note, from
            // 910 to about 5517 Hz.
            tone.Set(hz * 3.5, 2.2);
            double voice = tone.LowPass(saw) + 0.3 * octave.Sine(hz * 2) + 0.12 * twelfth.Sine(hz * 3);

            double tremolo = 0.75 + 0.25 * Math.Sin(2 * Math.PI * (14 + 20 * rise) * t);
            // Both branches equal 1 at SweepSeconds, so the swell passes into the decay without a
            // jump.
            double level = t < SweepSeconds
                ? 0.7 + 0.3 * rise
                : Math.Exp(-(t - SweepSeconds) / 0.12);
            double onset = spark.HighPass(rng.Bipolar()) * Env.Decay(t, 0.008);

            samples[i] = (float)(voice * tremolo * level + 0.4 * onset);
        }
        Grains.AddGlitter(samples, rng, 0.02, 0.75, t => 25 + 60 * Env.Smooth(t, 0, SweepSeconds), 3000, 7000, 0.12, 0.015);
        return samples;
    }
}
