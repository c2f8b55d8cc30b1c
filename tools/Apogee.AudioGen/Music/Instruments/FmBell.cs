using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// A two-operator FM bell: an inharmonic modulator (3.5 times the pitch) whose depth dies fast,
/// leaving a pure ringing tone. It keeps ringing after the note and then damps.
/// </summary>
internal sealed class FmBell(double ringTau) : IVoice
{
    private const double Ratio = 3.5;
    private const double DampTau = 0.45;

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + DampTau * 4);
        var carrier = new Oscillator();
        var modulator = new Oscillator();
        var octave = new Oscillator();
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double index = 1.8 * Math.Exp(-t / 0.2) + 0.25;
            double tone = carrier.SinePm(note.Hz, index * modulator.Sine(note.Hz * Ratio) / (2 * Math.PI));
            tone += 0.25 * octave.Sine(note.Hz * 2) * Env.Decay(t, 0.35);
            double damp = t > note.Seconds ? Math.Exp(-(t - note.Seconds) / DampTau) : 1;
            clip[i] = (float)(tone * Env.Hit(t, 0.002, ringTau) * damp * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
