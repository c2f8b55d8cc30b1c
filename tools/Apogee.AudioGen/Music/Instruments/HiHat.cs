using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// A metallic hat: six detuned square waves at inharmonic ratios (the classic drum-machine
/// cymbal) plus noise, all high-passed; the decay makes it closed or open.
/// </summary>
internal sealed class HiHat(double decayTau, double brightnessHz, ulong seed)
{
    private static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
    private readonly Rng rng = new(seed);

    public float[] Render(double velocity)
    {
        float[] clip = Clip.Create(decayTau * 6 + 0.005);
        var squares = MetalHz.Select(_ => new Oscillator(rng.NextDouble())).ToArray();
        var band = new Svf(brightnessHz, 0.9);
        var high = new Svf(brightnessHz * 0.7);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double metal = 0;
            for (int s = 0; s < squares.Length; s++)
            {
                metal += squares[s].Pulse(MetalHz[s] * 1.6);
            }
            double source = metal / squares.Length + 0.6 * rng.Bipolar();
            double shaped = high.HighPass(band.BandPass(source));
            clip[i] = (float)(velocity * shaped * Env.Hit(t, 0.0008, decayTau));
        }
        return Clip.Close(clip);
    }
}
