using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A soft shaker: band-passed noise with a rounded attack, for the calm title groove.</summary>
internal sealed class Shaker(ulong seed)
{
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        float[] clip = Clip.Create(0.12);
        var band = new Svf(6500, 1.1);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            clip[i] = (float)(velocity * band.BandPass(rng.Bipolar()) * Env.Hit(t, 0.006, 0.03));
        }
        return Clip.Close(clip);
    }
}
