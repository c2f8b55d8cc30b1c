using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Sfx;

/// <summary>Equipment charged: two bell notes rising a fifth (A5 then E6), the second brighter.</summary>
internal sealed class BoostReady : ISoundEffect
{
    private const double SecondNoteSeconds = 0.12;

    public string FileName => "Boost Ready.wav";

    public float[] Render()
    {
        var samples = new float[Audio.Samples(1.1)];
        Chime.Add(samples, 0, Audio.MidiToHz(81), 0.75, 0.7);
        Chime.Add(samples, SecondNoteSeconds, Audio.MidiToHz(88), 1.0, 1.0);
        // A faint octave sparkle on the second note lifts it above the first.
        var sparkle = new Oscillator();
        int start = Audio.Samples(SecondNoteSeconds);
        for (int i = 0; start + i < samples.Length; i++)
        {
            double t = (double)i / Audio.SampleRate;
            samples[start + i] += (float)(0.15 * sparkle.Sine(Audio.MidiToHz(100)) * Env.Hit(t, 0.002, 0.1));
        }
        return samples;
    }
}
