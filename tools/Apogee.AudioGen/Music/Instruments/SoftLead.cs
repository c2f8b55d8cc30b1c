using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music.Instruments;

/// <summary>
/// The title melody voice, somewhere between a flute and an ocarina: sine and a little triangle,
/// a breath of noise, a slow attack, a gentle slide between slurred notes and a late vibrato.
/// </summary>
internal sealed class SoftLead(ulong seed) : IVoice
{
    private const double ReleaseSeconds = 0.4;
    private const double GlideTau = 0.04;
    private readonly Rng rng = new(seed);

    public float[] Render(NoteEvent note)
    {
        float[] clip = Clip.Create(note.Seconds + ReleaseSeconds);
        var fundamental = new Oscillator();
        var triangle = new Oscillator();
        var octave = new Oscillator();
        var breath = new Svf();
        var tone = new Svf(3500, 0.7);
        for (int i = 0; i < clip.Length; i++)
        {
            double t = Clip.Time(i);
            double vibrato = Audio.Cents(14 * Env.Smooth(t, 0.3, 0.7) * Math.Sin(2 * Math.PI * 5 * t));
            double hz = Clip.Glide(t, note.GlideFromHz, note.Hz, GlideTau) * vibrato;
            breath.Set(hz * 2, 1.5);
            double air = breath.BandPass(rng.Bipolar()) * (0.05 + 0.1 * Env.Decay(t, 0.08));
            double voice = fundamental.Sine(hz) + 0.35 * triangle.Triangle(hz) + 0.12 * octave.Sine(hz * 2) + air;
            double level = Env.Adsr(t, note.Seconds, 0.07, 0.4, 0.8, ReleaseSeconds);
            clip[i] = (float)(tone.LowPass(voice) * level * note.Velocity);
        }
        return Clip.Close(clip);
    }
}
