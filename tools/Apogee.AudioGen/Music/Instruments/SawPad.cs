/*
 * Renders one pad note in stereo: Render first fixes tuning and pan gains for each voice, then
 * sums the saws into two channels, each with its own filter because filter state cannot be shared.
 */
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// A wide pad: several detuned saws per note, spread across the stereo field, low-passed by a
/// filter that opens with the swell of the note.
/// </summary>
internal sealed class SawPad(int voices, double detuneCents, double cutoffHz, double attack, double release, ulong seed)
{
    private const int FilterUpdateSamples = 32;
    private readonly Rng rng = new(seed);

    public StereoBuffer Render(double hz, double seconds, double velocity)
    {
        var clip = new StereoBuffer(Math.Max(1, Audio.Samples(seconds + release)));
        var saws = new Oscillator[voices];
        var ratios = new double[voices];
        var toLeft = new double[voices];
        var toRight = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spaces voices evenly from -1 to 1; four give -1, -0.33, 0.33 and 1. A single voice
            // is centred, avoiding a division by zero.
            double spread = voices == 1 ? 0 : 2.0 * v / (voices - 1) - 1;
            saws[v] = new Oscillator(rng.NextDouble());
            ratios[v] = Audio.Cents(spread * detuneCents);
            // Equal-power panning: the outer voices land at 9 and 81 degrees, so neither side
            // loses them entirely.
            double angle = (spread * 0.8 + 1) * Math.PI / 4;
            toLeft[v] = Math.Cos(angle);
            toRight[v] = Math.Sin(angle);
        }
        // Voices with random start phases add in power, so the square root keeps loudness steady
        // as their number changes.
        double norm = velocity / Math.Sqrt(voices);
        var left = new Svf(cutoffHz, 0.8);
        var right = new Svf(cutoffHz, 0.8);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double level = Env.Adsr(t, seconds, attack, 0.4, 0.85, release);
            // Sample 0 passes this test, so the cutoff follows the envelope from the start.
            if (i % FilterUpdateSamples == 0)
            {
                double cutoff = cutoffHz * (0.45 + 0.55 * level);
                left.Set(cutoff, 0.8);
                right.Set(cutoff, 0.8);
            }
            double l = 0;
            double r = 0;
            for (int v = 0; v < voices; v++)
            {
                double s = saws[v].Saw(hz * ratios[v]);
                l += s * toLeft[v];
                r += s * toRight[v];
            }
            clip.Left[i] = (float)(left.LowPass(l) * level * norm);
            clip.Right[i] = (float)(right.LowPass(r) * level * norm);
        }
        return clip;
    }
}
