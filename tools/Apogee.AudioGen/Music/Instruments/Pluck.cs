using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// An arpeggio pluck: a saw-and-triangle blend through a low-pass whose envelope snaps shut;
/// velocity opens the filter, so accents come out brighter as well as louder.
/// </summary>
internal sealed class Pluck(double sawMix, double baseCutoffHz, double envelopeHz, double decayTau) : IVoice
{
    private const double ReleaseSeconds = 0.08;

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + ReleaseSeconds);
        var saw = new Oscillator();
        var triangle = new Oscillator();
        var filter = new Svf();
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            filter.Set(baseCutoffHz + envelopeHz * note.Velocity * Math.Exp(-t / 0.09), 1.1);
            double source = sawMix * saw.Saw(note.Hz) + (1 - sawMix) * triangle.Triangle(note.Hz);
            double level = Env.Hit(t, 0.002, decayTau) * Env.Adsr(t, note.Seconds, 0, 0, 1, ReleaseSeconds);
            clip[i] = (float)(filter.LowPass(source) * level * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
