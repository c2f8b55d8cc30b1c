/*
 * Renders a kick sample by sample as a falling sine pushed through tanh, plus a few milliseconds
 * of high-passed noise for the click.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A synthesised kick: a sine swept down from a punchy pitch to a low one, lightly driven, with an optional click.</summary>
internal sealed class KickDrum(double startHz, double endHz, double sweepTau, double decayTau, double click, ulong seed)
{
    private const double HoldSeconds = 0.025;
    private const double Drive = 1.6;
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        float[] clip = Clip.Create(HoldSeconds + decayTau * 5);
        var body = new Oscillator();
        var clickFilter = new Svf(3500);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            // With 165 and 47 Hz, one sweepTau leaves 47 + 118 * 0.37, about 90 Hz.
            double hz = endHz + (startHz - endHz) * Math.Exp(-t / sweepTau);
            double level = t < HoldSeconds ? 1 : Math.Exp(-(t - HoldSeconds) / decayTau);
            // Dividing by Tanh(Drive) returns a full-level peak to 1. Level sits inside the tanh,
            // so the distortion fades with the note.
            double tone = Math.Tanh(Drive * body.Sine(hz) * level) / Math.Tanh(Drive);
            double tick = clickFilter.HighPass(rng.Bipolar()) * Env.Hit(t, 0.0004, 0.003) * click;
            clip[i] = (float)(velocity * (tone + tick));
        }
        return Clip.Close(clip);
    }
}
