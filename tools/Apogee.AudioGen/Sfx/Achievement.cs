using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>
/// An achievement fanfare: C major arpeggiated up (C5 E5 G5) into a held C6 with vibrato,
/// each note a brassy saw-and-pulse voice that keeps ringing so the arpeggio becomes a chord,
/// crowned with bell sparkle on the last note.
/// </summary>
internal sealed class Achievement : ISoundEffect
{
    private const double NoteSpacing = 0.075;
    private static readonly int[] Arpeggio = [72, 76, 79, 84];

    public string FileName => "Achivement.wav";

    public float[] Render()
    {
        var samples = new float[Audio.Samples(1.1)];
        for (int n = 0; n < Arpeggio.Length; n++)
        {
            bool last = n == Arpeggio.Length - 1;
            AddBrass(samples, n * NoteSpacing, Audio.MidiToHz(Arpeggio[n]), last ? 1.0 : 0.65, last);
        }
        double crown = (Arpeggio.Length - 1) * NoteSpacing;
        Chime.Add(samples, crown, Audio.MidiToHz(91), 0.18, 1.2);
        Chime.Add(samples, crown + 0.04, Audio.MidiToHz(96), 0.12, 1.2);
        return samples;
    }

    private static void AddBrass(float[] target, double startSeconds, double hz, double gain, bool held)
    {
        int start = Audio.Samples(startSeconds);
        var saw = new Oscillator();
        var pulse = new Oscillator(0.3);
        var filter = new Svf();
        double tau = held ? 0.6 : 0.35;
        for (int i = 0; start + i < target.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            double vibrato = held ? Audio.Cents(18 * Env.Smooth(t, 0.15, 0.4) * Math.Sin(2 * Math.PI * 5.5 * t)) : 1;
            double f = hz * vibrato;
            filter.Set(900 + 3800 * Math.Exp(-t / 0.12), 1.1);
            double voice = filter.LowPass(0.6 * saw.Saw(f) + 0.4 * pulse.Pulse(f, 0.3));
            double level = Env.Hit(t, 0.004, tau) * 0.75 + 0.25 * Env.Decay(t, 0.05);
            target[start + i] += (float)(gain * voice * level);
        }
    }
}
