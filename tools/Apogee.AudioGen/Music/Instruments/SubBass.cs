using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// The title bass: a round sine with a touch of triangle and octave so that it still reads on
/// small speakers, swelling in and fading out softly.
/// </summary>
internal sealed class SubBass : IVoice
{
    private const double ReleaseSeconds = 0.3;
    private const double GlideTau = 0.03;

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + ReleaseSeconds);
        var sine = new Oscillator();
        var triangle = new Oscillator();
        var octave = new Oscillator();
        var tone = new Svf(450, 0.7);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double hz = Clip.Glide(t, note.GlideFromHz, note.Hz, GlideTau);
            double voice = sine.Sine(hz) + 0.25 * triangle.Triangle(hz) + 0.3 * octave.Sine(hz * 2);
            double level = Env.Adsr(t, note.Seconds, 0.04, 0.5, 0.8, ReleaseSeconds);
            clip[i] = (float)(tone.LowPass(voice) * level * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
