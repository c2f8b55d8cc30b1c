using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>A build-up sweep: resonant noise whose band climbs five octaves while it swells.</summary>
internal sealed class NoiseRiser(ulong seed)
{
    private readonly Rng rng = new(seed);

    public float[] Render(double seconds)
    {
        float[] clip = Clip.Create(seconds);
        var band = new Svf();
        for (int i = 0; i < clip.Length; i++)
        {
            double u = (double)i / clip.Length;
            band.Set(250 * Math.Pow(2, 5 * u), 2.5);
            clip[i] = (float)(band.BandPass(rng.Bipolar()) * u * u);
        }
        return Clip.Close(clip);
    }
}
