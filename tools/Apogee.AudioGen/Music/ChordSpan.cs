namespace Apogee.AudioGen.Music;

/// <summary>
/// A chord held for a number of steps, with its voicings written out: the bass note, the pad
/// voicing and the tones the arpeggio walks through.
/// </summary>
internal sealed record ChordSpan(int Steps, int Bass, int[] Pad, int[] Arp)
{
    public static ChordSpan Of(int steps, string bass, string pad, string arp) =>
        new(steps, Note.Parse(bass), Note.ParseList(pad), Note.ParseList(arp));
}

/// <summary>A chord span placed on the song's timeline.</summary>
internal sealed record PlacedChord(int StartStep, int Bar, ChordSpan Chord);

/// <summary>Lays chord spans end to end from the first bar.</summary>
internal static class Progression
{
    public static IReadOnlyList<PlacedChord> Lay(IEnumerable<ChordSpan> spans)
    {
        var placed = new List<PlacedChord>();
        int step = 0;
        foreach (ChordSpan span in spans)
        {
            placed.Add(new PlacedChord(step, step / SongClock.StepsPerBar, span));
            step += span.Steps;
        }
        return placed;
    }
}
