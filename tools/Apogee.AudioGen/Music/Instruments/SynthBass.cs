using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// The driving in-game bass: a saw over a sine sub, through a resonant low-pass with a short
/// pluck envelope (velocity sets how far it opens), lightly saturated.
/// </summary>
internal sealed class SynthBass(double cutoffHz, double envelopeHz) : IVoice
{
    private const double ReleaseSeconds = 0.04;

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + ReleaseSeconds);
        var saw = new Oscillator();
        var sub = new Oscillator();
        var filter = new Svf();
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            filter.Set(cutoffHz + envelopeHz * note.Velocity * Math.Exp(-t / 0.09), 1.3);
            double source = filter.LowPass(saw.Saw(note.Hz)) + 0.6 * sub.Sine(note.Hz);
            double level = Env.Adsr(t, note.Seconds, 0.003, 0.15, 0.75, ReleaseSeconds);
            clip[i] = (float)(Math.Tanh(1.5 * source * level) * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
