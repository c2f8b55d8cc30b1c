/*
 * Renders a 0.22 s shot in which one falling frequency drives both tonal layers, the body at half
 * the pulse's pitch, while the click has its own much faster decay; the sum is not limited here,
 * since EffectFinisher sets the level.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>A turret shot: a narrow pulse diving in pitch (the pew), a sub-octave body and a click.</summary>
internal sealed class Fire : ISoundEffect
{
    public string FileName => "Fire.wav";

    public float[] Render()
    {
        var rng = new Rng(0xF1E);
        var samples = new float[Audio.Samples(0.22)];
        var pulse = new Oscillator();
        var body = new Oscillator();
        var tone = new Svf(7000, 0.8);
        var click = new Svf(4000);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            // Starts at 2120 Hz, passes about 919 Hz at 28 ms and settles towards 220 Hz.
            double hz = 220 + 1900 * Math.Exp(-t / 0.028);
            double pew = tone.LowPass(pulse.Pulse(hz, 0.35)) * 0.7 + body.Sine(hz * 0.5) * 0.5;
            double tick = click.HighPass(rng.Bipolar()) * Env.Decay(t, 0.002);
            samples[i] = (float)(pew * Env.Hit(t, 0.001, 0.06) + 0.4 * tick);
        }
        return samples;
    }
}
