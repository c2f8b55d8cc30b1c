using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A wooden rim click: a short high tone over a snap of band-passed noise.</summary>
internal sealed class Rim(ulong seed)
{
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        float[] clip = Clip.Create(0.08);
        var tone = new Oscillator();
        var snap = new Svf(2500, 1.0);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double body = tone.Sine(820) * Env.Decay(t, 0.012);
            double noise = snap.BandPass(rng.Bipolar()) * Env.Decay(t, 0.006);
            clip[i] = (float)(velocity * (body + noise));
        }
        return Clip.Close(clip);
    }
}
