using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// The in-game lead: two saws detuned either side of the pitch over a sub-octave pulse, a
/// filter that blooms on each note, a quick slide between slurred notes and a delayed vibrato.
/// </summary>
internal sealed class SynthLead(double cutoffHz, double bloomHz) : IVoice
{
    private const double ReleaseSeconds = 0.15;
    private const double GlideTau = 0.018;

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + ReleaseSeconds);
        var sawUp = new Oscillator(0.2);
        var sawDown = new Oscillator(0.7);
        var sub = new Oscillator();
        var filter = new Svf();
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double vibrato = Audio.Cents(22 * Env.Smooth(t, 0.15, 0.4) * Math.Sin(2 * Math.PI * 5.6 * t));
            double hz = Clip.Glide(t, note.GlideFromHz, note.Hz, GlideTau) * vibrato;
            double source = 0.5 * (sawUp.Saw(hz * Audio.Cents(8)) + sawDown.Saw(hz * Audio.Cents(-8))) + 0.3 * sub.Pulse(hz / 2);
            filter.Set(cutoffHz + bloomHz * note.Velocity * Math.Exp(-t / 0.25), 1.0);
            double level = Env.Adsr(t, note.Seconds, 0.006, 0.25, 0.8, ReleaseSeconds);
            clip[i] = (float)(filter.LowPass(source) * level * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
