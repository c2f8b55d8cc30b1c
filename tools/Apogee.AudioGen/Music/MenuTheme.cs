/*
 * Renders the looping title track by filling one stereo bus per instrument group, each as long as
 * the loop, and mixing them at the end. Render lays out the chords, sizes the clock from the last
 * one, then has PlayHarmony walk the chords, Performer play melodies and bells parsed from text,
 * and PlayGroove read step rows. Mix derives the echo and reverb from those buses. The start bars
 * of melodies, bells and groove are separate from the chord list, so resizing a section means
 * moving them too.
 */
using Apogee.AudioGen.Dsp;
using Apogee.AudioGen.Music.Instruments;

namespace Apogee.AudioGen.Music;

/// <summary>
/// The title music: D major, 90 bpm, 32 bars (about 85 s). An eight-bar intro of pads,
/// arpeggio and bass; the main melody over I–vi–IV–V; a bridge that climbs through IV–V–iii–vi;
/// the melody again with bells above it, closing on a suspended dominant that resolves into the
/// intro's first chord when the loop comes round. A soft groove joins for the second half and
/// drops out for the last two beats so the return to the top breathes.
/// </summary>
internal sealed class MenuTheme : ITrack
{
    /// <summary>
    /// A step lasts 1/6 s at this tempo. SongClock throws if a tempo does not give a whole number
    /// of samples per step.
    /// </summary>
    private const int Bpm = 90;

    private static readonly ChordSpan Dmaj9 = ChordSpan.Of(16, "D2", "A3 C#4 E4 F#4", "D4 A4 C#5 E5 F#5");
    private static readonly ChordSpan Bm7 = ChordSpan.Of(16, "B1", "A3 B3 D4 F#4", "B3 F#4 A4 D5 F#5");
    private static readonly ChordSpan Gmaj9 = ChordSpan.Of(16, "G1", "A3 B3 D4 F#4", "D4 G4 B4 D5 F#5");
    private static readonly ChordSpan A = ChordSpan.Of(16, "A1", "A3 C#4 E4", "E4 A4 C#5 E5 A5");
    private static readonly ChordSpan FsharpM7 = ChordSpan.Of(16, "F#1", "A3 C#4 E4 F#4", "C#4 F#4 A4 C#5 E5");
    private static readonly ChordSpan Em9 = ChordSpan.Of(16, "E2", "G3 B3 D4 F#4", "B3 E4 G4 B4 D5");
    private static readonly ChordSpan Asus4Half = ChordSpan.Of(8, "A1", "A3 D4 E4", "E4 A4 D5 E5 A5");
    /// <summary>
    /// Static initialisers run from top to bottom, so A must stay above this copy, and the chords
    /// above the arrays that list them.
    /// </summary>
    private static readonly ChordSpan AHalf = A with { Steps = 8 };
    private static readonly ChordSpan A7sus4Half = ChordSpan.Of(8, "A1", "G3 A3 D4 E4", "E4 G4 A4 D5 E5");
    private static readonly ChordSpan A7Half = ChordSpan.Of(8, "A1", "G3 A3 C#4 E4", "E4 G4 A4 C#5 E5");

    private static readonly ChordSpan[] Verse = [Dmaj9, Bm7, Gmaj9, A, Dmaj9, Bm7, Gmaj9, A];
    /// <summary>
    /// The two half-bar chords share the eighth bar: 7 × 16 + 8 + 8 = 128 steps, which keeps the
    /// return melody at bar 24 on its first chord.
    /// </summary>
    private static readonly ChordSpan[] Bridge = [Gmaj9, A, FsharpM7, Bm7, Em9, FsharpM7, Gmaj9, Asus4Half, AHalf];
    private static readonly ChordSpan[] Return = [Dmaj9, Bm7, Gmaj9, A, Dmaj9, Bm7, Em9, A7sus4Half, A7Half];

    /// <summary>
    /// The first literal ends in a bar mark to join the halves, but the last must not: Phrase.Parse
    /// rejects an empty bar of 0 steps.
    /// </summary>
    private const string MelodyA =
        "A4:6 D5:2 E5:4 F#5:4 | F#5:8 E5:4 D5:4 | B4:6 D5:2 E5:4 G5:4 | E5:12 -:4 | " +
        "A4:6 D5:2 E5:4 F#5:4 | B5:8 A5:4 F#5:4 | G5:6 F#5:2 E5:4 D5:4 | E5:12 -:4";

    private const string MelodyB =
        "B5:4 A5:4 B5:4 D6:4 | C#6:8 A5:4 E5:4 | A5:4 C#6:4 B5:4 A5:4 | B5:12 F#5:4 | " +
        "G5:6 A5:2 B5:4 D6:4 | C#6:8 A5:4 F#5:4 | B5:6 A5:2 G5:4 F#5:4 | E5:4 D5:4 C#5:8";

    private const string MelodyReturn =
        "A4:6 D5:2 E5:4 F#5:4 | A5:8 F#5:4 D5:4 | B4:6 D5:2 G5:4 B5:4 | A5:12 -:4 | " +
        "A5:6 F#5:2 E5:4 D5:4 | D5:8 F#5:4 B5:4 | G5:6 F#5:2 E5:4 B4:4 | E5:4 D5:4 C#5:8";

    /// <summary>
    /// Each bell waits for the third beat, and the rest before it keeps Phrase.Parse from marking a
    /// slur.
    /// </summary>
    private const string IntroBells = "-:8 A5:8 | -:8 F#5:8 | -:8 D6:8 | -:8 C#6:8";

    private const string ReturnBells =
        "F#6:16 | D6:16 | D6:16 | C#6:16 | F#6:16 | F#6:16 | E6:16 | E6:8 C#6:8";

    /// <summary>
    /// Indexes into a chord's Arp, up and back in eight eighth notes, one full bar. It reaches
    /// index 4, so a chord needs at least five arpeggio notes.
    /// </summary>
    private static readonly int[] ArpWalk = [0, 1, 2, 3, 4, 3, 2, 1];

    private const int IntroBars = 8;
    private const int GrooveFromBar = 16;

    public string FileName => "Menu Theme.ogg";

    public StereoBuffer Render()
    {
        IReadOnlyList<PlacedChord> chords = Progression.Lay([.. Verse, .. Verse, .. Bridge, .. Return]);
        var clock = new SongClock(Bpm, chords[^1].Bar + 1);
        var play = new Performer(clock);

        var pads = new StereoBuffer(clock.Length);
        var bass = new StereoBuffer(clock.Length);
        var arp = new StereoBuffer(clock.Length);
        var lead = new StereoBuffer(clock.Length);
        var bells = new StereoBuffer(clock.Length);
        var drums = new StereoBuffer(clock.Length);

        PlayHarmony(play, chords, pads, bass, arp);

        // One voice plays all three phrases and its noise generator runs on from note to note, so
        // reordering or adding notes changes the breath in later ones.
        var melody = new SoftLead(0x4E1);
        play.Phrase(lead, melody, Phrase.Parse(MelodyA), 8, 0.9, 0.05);
        play.Phrase(lead, melody, Phrase.Parse(MelodyB), 16, 0.95, 0.05);
        play.Phrase(lead, melody, Phrase.Parse(MelodyReturn), 24, 0.9, 0.05);

        var bell = new FmBell(1.4);
        play.Phrase(bells, bell, Phrase.Parse(IntroBells), 4, 0.7, 0.35);
        play.Phrase(bells, bell, Phrase.Parse(ReturnBells), 24, 0.45, -0.35);

        PlayGroove(play, drums);

        return Mix(clock, pads, bass, arp, lead, bells, drums);
    }

    private static void PlayHarmony(Performer play, IReadOnlyList<PlacedChord> chords, StereoBuffer pads, StereoBuffer bass, StereoBuffer arp)
    {
        var pad = new SawPad(5, 14, 2000, 0.6, 1.4, 0x9AD);
        var low = new SubBass();
        var pluck = new Pluck(0.5, 700, 4000, 0.45);
        // Runs on across chords: after the 4 eighths of a half-bar chord, the next chord continues
        // at ArpWalk[4] instead of restarting the walk.
        int eighth = 0;
        foreach (PlacedChord placed in chords)
        {
            ChordSpan chord = placed.Chord;
            double seconds = play.Clock.Seconds(chord.Steps);
            foreach (int midi in chord.Pad)
            {
                // Pads sound for the whole chord, without the shortening Performer.Note gives
                // detached notes.
                pads.AddWrapped(pad.Render(Audio.MidiToHz(midi), seconds, 0.8), play.Clock.SampleAt(placed.StartStep), 1);
            }

            // The intro holds plain roots; later the bass steps up to the fifth for the last beat of a full bar.
            bool walking = placed.Bar >= IntroBars && chord.Steps == SongClock.StepsPerBar;
            if (walking)
            {
                // For A1 (MIDI 33) the root lasts 12 steps, then E2 (40) slides up from it for 4.
                // Legato keeps the root at full length so it reaches the slide.
                play.Note(bass, low, placed.StartStep, 12, chord.Bass, 0.9, 0, legato: true);
                play.Note(bass, low, placed.StartStep + 12, 4, chord.Bass + 7, 0.7, 0, chord.Bass, legato: true);
            }
            else
            {
                play.Note(bass, low, placed.StartStep, chord.Steps, chord.Bass, 0.9, 0, legato: true);
            }

            // The arpeggio brightens over the first four bars as the intro opens up.
            double opening = Math.Min(1, 0.55 + 0.45 * placed.Bar / 4.0);
            for (int step = 0; step < chord.Steps; step += 2, eighth++)
            {
                int tone = chord.Arp[ArpWalk[eighth % ArpWalk.Length]];
                // Beats one and three are accented: 0.85 × 0.55, about 0.47, in bar 0, and the
                // full 0.85 from bar 4 on.
                double velocity = (step % 8 == 0 ? 0.85 : 0.65) * opening;
                double pan = eighth % 2 == 0 ? -0.4 : 0.4;
                play.Note(arp, pluck, placed.StartStep + step, 2, tone, velocity, pan);
            }
        }
    }

    private static void PlayGroove(Performer play, StereoBuffer drums)
    {
        var kick = new KickDrum(110, 48, 0.035, 0.16, 0.0, 0x4B1);
        var rim = new Rim(0x41A);
        var shaker = new Shaker(0x5A4);
        int lastBar = play.Clock.Bars - 1;
        for (int bar = GrooveFromBar; bar <= lastBar; bar++)
        {
            int start = bar * SongClock.StepsPerBar;
            // The closing rows have their last hit at step 8. They still need 16 characters,
            // because StepPattern.Hits throws on any other length.
            bool closing = bar == lastBar;
            foreach (var (step, velocity) in StepPattern.Hits(closing ? "X..............." : "X.........x....."))
            {
                play.Hit(drums, kick.Render(velocity), start + step, 0.9, 0);
            }
            foreach (var (step, velocity) in StepPattern.Hits(closing ? "....x..........." : "....x.......x..."))
            {
                play.Hit(drums, rim.Render(velocity), start + step, 0.35, 0.2);
            }
            foreach (var (step, velocity) in StepPattern.Hits(closing ? "o.x.o.x.o......." : "o.x.o.x.o.x.o.xo"))
            {
                play.Hit(drums, shaker.Render(velocity), start + step, 0.3, -0.3);
            }
        }
    }

    private static StereoBuffer Mix(SongClock clock, StereoBuffer pads, StereoBuffer bass, StereoBuffer arp,
        StereoBuffer lead, StereoBuffer bells, StereoBuffer drums)
    {
        var delaySend = new StereoBuffer(clock.Length);
        delaySend.Add(arp, 0.35);
        delaySend.Add(lead, 0.3);
        delaySend.Add(bells, 0.3);
        // Three steps make a dotted eighth, 0.5 s at 90 bpm.
        StereoBuffer echoes = LoopProcessing.Apply(delaySend, new PingPongDelay(clock.StepSamples * 3, 0.45, 3500));

        var reverbSend = new StereoBuffer(clock.Length);
        reverbSend.Add(pads, 0.4);
        reverbSend.Add(arp, 0.45);
        reverbSend.Add(lead, 0.5);
        reverbSend.Add(bells, 0.6);
        reverbSend.Add(drums, 0.15);
        // The echoes feed the reverb too, so the delay has to be computed first. The bass goes to
        // neither effect and stays dry.
        reverbSend.Add(echoes, 0.4);
        StereoBuffer hall = LoopProcessing.Apply(reverbSend, new Reverb(0.9, 0.25, 1.0, 0.03));

        var mix = new StereoBuffer(clock.Length);
        // MasterBus.Finish rescales the sum to a fixed peak, so these gains set the balance
        // between buses rather than the final loudness.
        mix.Add(pads, 0.38);
        mix.Add(bass, 0.4);
        mix.Add(arp, 1.2);
        mix.Add(lead, 0.5);
        mix.Add(bells, 0.5);
        mix.Add(drums, 0.6);
        mix.Add(echoes, 0.4);
        mix.Add(hall, 0.3);
        return MasterBus.Finish(mix);
    }
}
