using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// A rock striking a rocket piece: a falling-pitch body thud, the inharmonic ring of a struck
/// panel, and a short bit-crushed noise crunch on top of the hit.
/// </summary>
internal sealed class Impact : ISoundEffect
{
    private static readonly double[] PanelModes = [410, 1043, 1587, 2280, 3320, 4190];
    private static readonly double[] ModeDecays = [0.16, 0.10, 0.07, 0.05, 0.035, 0.025];
    private static readonly double[] ModeLevels = [0.55, 0.45, 0.32, 0.25, 0.16, 0.10];
    private const int CrushHold = 3;
    private const double CrushSteps = 5;

    public string FileName => "Impact.wav";

    public float[] Render()
    {
        var rng = new Rng(0x1A9AC7);
        var samples = new float[Audio.Samples(0.45)];
        var body = new Oscillator();
        var modes = PanelModes.Select(_ => new Oscillator(rng.NextDouble())).ToArray();
        var crunchBand = new Svf(2600, 0.9);
        double crushed = 0;
        double gate = 1;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double thud = body.Sine(52 + 150 * Math.Exp(-t / 0.025)) * Env.Decay(t, 0.11);

            double ring = 0;
            for (int m = 0; m < modes.Length; m++)
            {
                ring += ModeLevels[m] * modes[m].Sine(PanelModes[m]) * Env.Decay(t, ModeDecays[m]);
            }

            // Sample-and-hold plus coarse quantising turns filtered noise into grit; a random
            // gate every two milliseconds breaks it into a crunch rather than a hiss.
            double band = crunchBand.BandPass(rng.Bipolar());
            if (i % CrushHold == 0)
            {
                crushed = Math.Round(band * 2.5 * CrushSteps) / CrushSteps;
            }
            if (i % 88 == 0)
            {
                gate = rng.NextDouble() > 0.35 ? 1 : 0.2;
            }
            double crunch = crushed * gate * Env.Decay(t, 0.03);

            samples[i] = (float)Math.Tanh(1.6 * (0.9 * thud + 0.45 * ring + 0.55 * crunch));
        }
        return samples;
    }
}
