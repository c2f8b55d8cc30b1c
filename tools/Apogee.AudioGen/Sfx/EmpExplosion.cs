/*
 * Builds a 1.1 s burst by summing its layers one sample at a time, squashing the mix with tanh,
 * then scattering crackle on top, so the grains escape the saturation. Oscillators and filters
 * carry state between samples, so each is called once per pass. One Rng serves the noise, arc
 * pitch, gate and crackle in turn; adding or moving a draw changes the random values that follow.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// An EMP ball bursting: a short boom and noise blast, electric arcs (a saw whose pitch jumps
/// at random, gated in bursts and clipped hard), dense crackle and a fading mains-like hum.
/// </summary>
internal sealed class EmpExplosion : ISoundEffect
{
    private const int ArcGateSamples = 882;

    public string FileName => "Explo Elec2.wav";

    public float[] Render()
    {
        var rng = new Rng(0xE1EC2);
        var samples = new float[Audio.Samples(1.1)];
        var boom = new Oscillator();
        var blast = new Svf();
        var arc = new Oscillator();
        var arcBand = new Svf(1800, 1.2);
        var hum = new Oscillator();
        var humFifth = new Oscillator();
        var zapCarrier = new Oscillator();
        var zapModulator = new Oscillator();
        double arcHz = 400;
        int nextJump = 0;
        double arcGate = 1;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double low = boom.Sine(34 + 70 * Math.Exp(-t / 0.07)) * Env.Hit(t, 0.002, 0.35);
            blast.Set(200 + 4000 * Math.Exp(-t / 0.12), 0.7);
            double body = blast.LowPass(rng.Bipolar()) * Env.Hit(t, 0.002, 0.4);

            // Runs at i = 0, so the initial 400 Hz is replaced before it is heard; each later
            // pitch holds for 4 to 14 ms.
            if (i >= nextJump)
            {
                arcHz = rng.Range(150, 1100);
                nextJump = i + Audio.Samples(rng.Range(0.004, 0.014));
            }
            if (i % ArcGateSamples == 0)
            {
                arcGate = rng.NextDouble() < 0.7 ? 1 : 0.1;
            }
            // Clipping comes before the gate and decay, so the arcs stay equally harsh as they get
            // quieter.
            double arcs = Math.Clamp(3 * arcBand.BandPass(arc.Saw(arcHz)), -1, 1) * arcGate * Env.Decay(t, 0.4);

            double buzz = (hum.Pulse(100, 0.3) + 0.5 * humFifth.Pulse(150, 0.3)) * Env.Hit(t, 0.05, 0.5);
            double zapHz = 500 + 4000 * Math.Exp(-t / 0.02);
            double zap = zapCarrier.SinePm(zapHz, 0.5 * zapModulator.Sine(zapHz * 1.41)) * Env.Decay(t, 0.04);

            samples[i] = (float)Math.Tanh(1.6 * (0.8 * low + 1.1 * body + 0.45 * arcs + 0.08 * buzz + 0.5 * zap));
        }
        // The rate thins from 320 grains a second at t = 0 to about 130 at 0.3 s.
        Grains.AddCrackle(samples, rng, 0.01, 1.0, t => 300 * Math.Exp(-t / 0.3) + 20, 1500, 9000, 0.45);
        return samples;
    }
}
