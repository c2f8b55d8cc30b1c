using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A synth tom for fills: a sine that drops in pitch as it is struck, with a little noise.</summary>
internal sealed class Tom(ulong seed)
{
    private readonly Rng rng = new(seed);

    public float[] Render(double hz, double velocity)
    {
        float[] clip = Clip.Create(0.45);
        var body = new Oscillator();
        var skin = new Svf(1500, 0.8);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double tone = body.Sine(hz * (1 + 0.6 * Math.Exp(-t / 0.04))) * Env.Hit(t, 0.001, 0.16);
            double hit = skin.BandPass(rng.Bipolar()) * Env.Decay(t, 0.01);
            clip[i] = (float)(velocity * (tone + 0.3 * hit));
        }
        return Clip.Close(clip);
    }
}
