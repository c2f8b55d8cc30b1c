using System.Globalization;

namespace Apogee.AudioGen.Music;

/// <summary>One note of a melody, timed in steps from the phrase start.</summary>
internal sealed record PhraseNote(int StartStep, int Steps, int Midi, int? SlurFromMidi);

/// <summary>
/// A melody written as "NOTE:steps" tokens ("-" for a rest) with "|" between bars. Every bar
/// must add up to a full bar, so a miscounted rhythm stops the render instead of shifting every
/// later note. A note that starts where the previous one ends is slurred from it.
/// </summary>
internal static class Phrase
{
    public static IReadOnlyList<PhraseNote> Parse(string text)
    {
        var notes = new List<PhraseNote>();
        int barStart = 0;
        string[] bars = text.Split('|');
        for (int bar = 0; bar < bars.Length; bar++)
        {
            int step = barStart;
            foreach (string token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int colon = token.IndexOf(':', StringComparison.Ordinal);
                if (colon < 1 || !int.TryParse(token.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int steps) || steps < 1)
                {
                    throw new FormatException($"Bar {bar + 1}: '{token}' is not NOTE:steps or -:steps.");
                }
                string name = token[..colon];
                if (name != "-")
                {
                    int midi = Note.Parse(name);
                    PhraseNote? previous = notes.Count > 0 ? notes[^1] : null;
                    int? slur = previous is not null && previous.StartStep + previous.Steps == step ? previous.Midi : null;
                    notes.Add(new PhraseNote(step, steps, midi, slur));
                }
                step += steps;
            }
            if (step - barStart != SongClock.StepsPerBar)
            {
                throw new FormatException($"Bar {bar + 1} of \"{text}\" lasts {step - barStart} steps, not {SongClock.StepsPerBar}.");
            }
            barStart = step;
        }
        return notes;
    }
}
