using Apogee.AudioGen.Dsp;
using Apogee.AudioGen.Music.Instruments;

namespace Apogee.AudioGen.Music;

/// <summary>Turns notes timed in steps into rendered clips mixed onto a bus.</summary>
internal sealed class Performer(SongClock clock)
{
    // Detached notes are held for most of their length; slurred ones run into the next.
    private const double DetachedGate = 0.9;

    public SongClock Clock => clock;

    public void Note(StereoBuffer bus, IVoice voice, double startStep, double steps, int midi, double velocity, double pan,
        int? slurFromMidi = null, bool legato = false)
    {
        double seconds = clock.Seconds(steps * (legato ? 1 : DetachedGate));
        double from = slurFromMidi is int previous ? Audio.MidiToHz(previous) : 0;
        float[] clip = voice.Render(new NoteEvent(Audio.MidiToHz(midi), seconds, velocity, from));
        bus.AddWrapped(clip, clock.SampleAt(startStep), 1, pan);
    }

    public void Phrase(StereoBuffer bus, IVoice voice, IReadOnlyList<PhraseNote> phrase, int startBar, double velocity, double pan,
        int transpose = 0)
    {
        int offset = startBar * SongClock.StepsPerBar;
        for (int n = 0; n < phrase.Count; n++)
        {
            PhraseNote note = phrase[n];
            bool slurredIntoNext = n + 1 < phrase.Count && phrase[n + 1].SlurFromMidi is not null;
            // Notes on the beat speak a little louder than those between, as a player would phrase them.
            double accent = note.StartStep % 4 == 0 ? 1 : 0.88;
            Note(bus, voice, offset + note.StartStep, note.Steps, note.Midi + transpose, velocity * accent, pan,
                note.SlurFromMidi + transpose, slurredIntoNext);
        }
    }

    public void Hit(StereoBuffer bus, float[] clip, double step, double gain, double pan) =>
        bus.AddWrapped(clip, clock.SampleAt(step), gain, pan);
}
