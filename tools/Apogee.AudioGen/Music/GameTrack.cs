/*
 * Renders the loop by writing note and step tables into six stem buffers and mixing them down.
 * Render lays the chord tables on a timeline, and the last chord sizes the SongClock shared by the
 * stems and the Performer. PlayDrums, PlayHarmony and PlayMelodies then each fill their own stems,
 * taking levels, patterns and start bars from Form. PlayDrums also returns the kick positions,
 * which Mix needs to duck the pads, bass and arpeggio, so it has to run before Mix. Form, the
 * chord order in Render and the phrase strings are separate tables that must agree on eight bars
 * per section.
 */
using Apogee.AudioGen.Dsp;
using Apogee.AudioGen.Music.Instruments;

namespace Apogee.AudioGen.Music;

/// <summary>
/// The in-game music: A minor, 135 bpm, 48 bars (about 85 s), in six eight-bar sections.
/// Groove (drums, octave bass, arpeggio over i–VI–III–VII–i–VI–iv–V), Theme (the hook enters),
/// Lift (VI–VII–v–i, galloping bass, open hats, a soaring second melody), Theme again with an
/// octave double, a Breakdown (no kick, bells, a snare build and riser), and the Finale (the
/// soaring melody doubled, ending on the dominant with a tom fill that drops back into the Groove).
/// </summary>
internal sealed class GameTrack : ITrack
{
    private const int Bpm = 135;

    /// <summary>
    /// Each chord lasts 16 steps, one bar. The last string must hold at least four tones, because
    /// ArpWalk indexes positions 0 to 3.
    /// </summary>
    private static readonly ChordSpan Am = ChordSpan.Of(16, "A1", "E3 A3 C4 E4", "A4 C5 E5 A5");
    private static readonly ChordSpan F = ChordSpan.Of(16, "F1", "F3 A3 C4 F4", "A4 C5 F5 A5");
    private static readonly ChordSpan C = ChordSpan.Of(16, "C2", "E3 G3 C4 E4", "G4 C5 E5 G5");
    private static readonly ChordSpan G = ChordSpan.Of(16, "G1", "D3 G3 B3 D4", "G4 B4 D5 G5");
    private static readonly ChordSpan Dm = ChordSpan.Of(16, "D2", "D3 F3 A3 D4", "A4 D5 F5 A5");
    private static readonly ChordSpan E = ChordSpan.Of(16, "E1", "E3 G#3 B3 E4", "G#4 B4 E5 G#5");
    private static readonly ChordSpan Em = ChordSpan.Of(16, "E1", "E3 G3 B3 E4", "G4 B4 E5 G5");

    /// <summary>
    /// Static fields initialise in textual order, so these arrays must stay below the chords they
    /// list; placed above, they would capture nulls. Each has eight one-bar chords to match
    /// SectionBars.
    /// </summary>
    private static readonly ChordSpan[] Verse = [Am, F, C, G, Am, F, Dm, E];
    private static readonly ChordSpan[] Chorus = [F, G, Em, Am, F, G, Am, E];
    private static readonly ChordSpan[] Break = [F, G, Am, Am, F, G, E, E];
    /// <summary>
    /// Differs from Chorus only in the seventh bar, where E replaces Am, so the dominant holds for
    /// two bars before the loop restarts on Am. SoarFinale changes its last two bars to fit.
    /// </summary>
    private static readonly ChordSpan[] Finale = [F, G, Em, Am, F, G, E, E];

    private enum Section { Groove, Theme, Lift, ThemeAgain, Breakdown, Finale }

    /// <summary>
    /// Position in this array sets where a section plays: Breakdown is at index 4, so it starts at
    /// bar 32. Reordering it moves drums, levels and melodies but not the chords, whose order is
    /// written out in Render. ThemeAgain has its own enum value because Array.IndexOf finds just
    /// the first match.
    /// </summary>
    private static readonly Section[] Form =
        [Section.Groove, Section.Theme, Section.Lift, Section.ThemeAgain, Section.Breakdown, Section.Finale];

    private const int SectionBars = 8;

    /// <summary>
    /// The number after each colon is a length in steps, and each bar adds up to 16: the first is
    /// 2+2+3+3+2+4. A bar with a different total would push the notes after it off the chords.
    /// </summary>
    private const string Hook =
        "A4:2 C5:2 E5:3 D5:3 C5:2 D5:4 | C5:2 A4:2 C5:3 F5:3 E5:2 C5:4 | G4:2 C5:2 E5:3 G5:3 E5:2 D5:2 C5:2 | D5:6 B4:2 D5:4 G5:2 -:2 | " +
        "A4:2 C5:2 E5:3 D5:3 C5:2 E5:4 | F5:3 E5:3 C5:2 A5:4 G5:4 | F5:3 E5:3 D5:2 F5:4 A5:4 | B4:2 E5:2 G#5:4 B5:6 -:2";

    private const string Soar =
        "A5:6 C6:6 A5:4 | B5:6 D6:6 G5:4 | E5:2 G5:2 B5:4 E6:6 D6:2 | C6:8 B5:4 A5:4 | " +
        "A5:6 C6:6 F6:4 | E6:6 D6:6 B5:4 | C6:4 B5:4 A5:4 E5:4 | G#5:6 A5:2 B5:6 -:2";

    private const string SoarFinale =
        "A5:6 C6:6 A5:4 | B5:6 D6:6 G5:4 | E5:2 G5:2 B5:4 E6:6 D6:2 | C6:8 B5:4 A5:4 | " +
        "A5:6 C6:6 F6:4 | E6:6 D6:6 B5:4 | G#5:6 A5:2 B5:8 | E6:4 D6:4 B5:4 G#5:4";

    private const string BreakBells =
        "A5:12 G5:4 | B5:12 D6:4 | C6:8 B5:4 A5:4 | E5:16 | A5:12 G5:4 | B5:8 D6:8 | E6:16 | G#5:8 B5:8";

    /// <summary>
    /// Climbs and falls through the four arpeggio tones in eight steps, so a bar holds two passes.
    /// Over Am that gives A4 C5 E5 A5 E5 C5 E5 A5.
    /// </summary>
    private static readonly int[] ArpWalk = [0, 1, 2, 3, 2, 1, 2, 3];

    public string FileName => "Game Track.ogg";

    public StereoBuffer Render()
    {
        // One chord table for each entry of Form, in the same order; Verse serves the Groove and
        // both Themes.
        IReadOnlyList<PlacedChord> chords = Progression.Lay([.. Verse, .. Verse, .. Chorus, .. Verse, .. Break, .. Finale]);
        // Bar is the zero-based bar in which a chord starts. The last starts at step 752, bar 47,
        // giving 48 bars; this count holds only while the final chord is no longer than one bar.
        var clock = new SongClock(Bpm, chords[^1].Bar + 1);
        var play = new Performer(clock);

        var drums = new StereoBuffer(clock.Length);
        var bass = new StereoBuffer(clock.Length);
        var pads = new StereoBuffer(clock.Length);
        var arp = new StereoBuffer(clock.Length);
        var lead = new StereoBuffer(clock.Length);
        var bells = new StereoBuffer(clock.Length);

        List<long> kicks = PlayDrums(play, drums);
        PlayHarmony(play, chords, bass, pads, arp);
        PlayMelodies(play, lead, bells);

        return Mix(clock, kicks, drums, bass, pads, arp, lead, bells);
    }

    /// <summary>
    /// Integer division maps bars 0-7 to the first section, 8-15 to the second and so on; bar 23
    /// gives 23 / 8 = 2, the Lift. A bar past the end of Form would throw.
    /// </summary>
    private static Section SectionOf(int bar) => Form[bar / SectionBars];

    private static List<long> PlayDrums(Performer play, StereoBuffer drums)
    {
        // One instance of each drum serves the whole track, so its random generator runs on
        // between hits and repeated hits get different noise.
        var kick = new KickDrum(165, 47, 0.03, 0.17, 0.5, 0xC1C);
        var snare = new SnareDrum(185, 0.14, 0.7, 0x5AE);
        var closedHat = new HiHat(0.035, 9500, 0x4A7);
        var openHat = new HiHat(0.2, 9000, 0x0BE);
        var crash = new Crash(0.9, 0xC4A);
        var tom = new Tom(0x703);
        var riser = new NoiseRiser(0x415);
        var kicks = new List<long>();

        for (int bar = 0; bar < play.Clock.Bars; bar++)
        {
            Section section = SectionOf(bar);
            int inSection = bar % SectionBars;
            bool lastOfSection = inSection == SectionBars - 1;
            bool finalBar = bar == play.Clock.Bars - 1;
            int start = bar * SongClock.StepsPerBar;
            var rows = DrumRows(section, inSection, lastOfSection, finalBar);

            foreach (var (step, velocity) in StepPattern.Hits(rows.Kick))
            {
                play.Hit(drums, kick.Render(velocity), start + step, 1.0, 0);
                // Records the absolute sample of the hit, not the step, because the sidechain
                // curves in Mix are built in samples.
                kicks.Add(play.Clock.SampleAt(start + step));
            }
            foreach (var (step, velocity) in StepPattern.Hits(rows.Snare))
            {
                play.Hit(drums, snare.Render(velocity * rows.SnareLevel), start + step, 0.6, 0.05);
            }
            foreach (var (step, velocity) in StepPattern.Hits(rows.Hat))
            {
                play.Hit(drums, closedHat.Render(velocity), start + step, 0.22, 0.3);
            }
            foreach (var (step, velocity) in StepPattern.Hits(rows.OpenHat))
            {
                play.Hit(drums, openHat.Render(velocity), start + step, 0.17, -0.25);
            }
            if (inSection == 0 && section != Section.Breakdown)
            {
                double level = section is Section.Lift or Section.Finale or Section.Groove ? 1.0 : 0.7;
                // The crash is rendered twice rather than reused: each render draws new noise and
                // start phases, so the two sides differ and the cymbal sounds wide.
                play.Hit(drums, crash.Render(level), start, 0.22, -0.45);
                play.Hit(drums, crash.Render(level), start, 0.22, 0.45);
            }
            if (finalBar)
            {
                // Toms walk down the last two beats into the top of the loop.
                double[] toms = [196, 196, 165, 165, 131, 131, 98, 98];
                // Eight toms fill steps 8 to 15 of the bar. Velocity rises from 0.6 to 0.95 while
                // the pan moves from 0.5 to -0.48, and the pitch falls an octave from 196 to 98
                // Hz.
                for (int i = 0; i < toms.Length; i++)
                {
                    play.Hit(drums, tom.Render(toms[i], 0.6 + 0.05 * i), start + 8 + i, 0.55, 0.5 - i * 0.14);
                }
            }
        }

        // The riser fills the last two bars of the breakdown and lands on the finale's downbeat.
        int riserBar = (Array.IndexOf(Form, Section.Breakdown) + 1) * SectionBars - 2;
        // The Breakdown has index 4, so the riser starts at bar (4 + 1) * 8 - 2 = 38 and lasts 32
        // steps, about 3.6 s, ending where bar 40 begins.
        play.Hit(drums, riser.Render(play.Clock.Seconds(2 * SongClock.StepsPerBar)), riserBar * SongClock.StepsPerBar, 0.35, 0);
        return kicks;
    }

    private sealed record DrumRow(string Kick, string Snare, double SnareLevel, string Hat, string OpenHat);

    /// <summary>
    /// Picks one bar of patterns, 16 characters with one per step. The last bar of a section adds
    /// snare hits on steps 14 and 15.
    /// </summary>
    private static DrumRow DrumRows(Section section, int inSection, bool lastOfSection, bool finalBar)
    {
        const string FourOnFloor = "X...X...X...X...";
        const string Backbeat = "....X.......X...";
        const string None = "................";
        string fill = lastOfSection ? "....X.......X.xX" : Backbeat;

        // The guarded Finale arm must come before the plain one. It ignores the fill and thins the
        // second half of the bar, leaving room for the toms. Only the Breakdown reaches the
        // default arm.
        return section switch
        {
            Section.Groove => new DrumRow(FourOnFloor, fill, 1, "x.X.x.X.x.X.x.X.", None),
            Section.Theme or Section.ThemeAgain => new DrumRow(FourOnFloor, fill, 1, "xoXoxoXoxoXoxoXo", None),
            Section.Lift => new DrumRow(FourOnFloor, fill, 1, "xox.xox.xox.xox.", "..X...X...X...X."),
            Section.Finale when finalBar => new DrumRow("X...X...X.......", "....X...........", 1, "xox.xox.........", "..X............."),
            Section.Finale => new DrumRow(FourOnFloor, fill, 1, "xox.xox.xox.xox.", "..X...X...X...X."),
            _ => BuildUp(inSection),
        };
    }

    /// <summary>The breakdown: four bars without drums, then a snare roll that doubles its rate every bar.</summary>
    private static DrumRow BuildUp(int inSection) => inSection switch
    {
        < 4 => new DrumRow("................", "................", 0, "................", "................"),
        4 => new DrumRow("................", "X...X...X...X...", 0.45, "................", "................"),
        5 => new DrumRow("................", "x.x.x.x.X.x.x.x.", 0.55, "................", "................"),
        6 => new DrumRow("X...X...X...X...", "xxxxXxxxxxxxXxxx", 0.65, "................", "................"),
        _ => new DrumRow("X...X...X...X...", "XXXXXXXXXXXX....", 0.85, "x.x.x.x.x.x.....", "................"),
    };

    private static void PlayHarmony(Performer play, IReadOnlyList<PlacedChord> chords, StereoBuffer bass, StereoBuffer pads, StereoBuffer arp)
    {
        var synthBass = new SynthBass(220, 2400);
        var pad = new SawPad(4, 12, 2600, 0.08, 0.5, 0x9A2);
        var pluck = new Pluck(0.85, 700, 4800, 0.16);
        foreach (PlacedChord placed in chords)
        {
            ChordSpan chord = placed.Chord;
            Section section = SectionOf(placed.Bar);
            double padLevel = section is Section.Breakdown or Section.Lift or Section.Finale ? 0.8 : 0.55;
            foreach (int midi in chord.Pad)
            {
                // The clip outlasts its chord by the pad's 0.5 s release, so it overlaps the next
                // chord and, for the last chord, runs past the end of the buffer; hence the
                // wrapped add.
                pads.AddWrapped(pad.Render(Audio.MidiToHz(midi), play.Clock.Seconds(chord.Steps), padLevel), play.Clock.SampleAt(placed.StartStep), 1);
            }

            PlayBassBar(play, synthBass, bass, placed, section);

            double arpLevel = section switch
            {
                Section.Groove or Section.Breakdown => 1.0,
                Section.Finale => 0.7,
                Section.Lift => 0.45,
                _ => 0.6,
            };
            for (int step = 0; step < chord.Steps; step++)
            {
                // Step 13 of an Am bar reads ArpWalk[13 % 8] = 1, which is C5.
                int tone = chord.Arp[ArpWalk[step % ArpWalk.Length]];
                // Steps on the beat play at full strength, the eighths between them at 0.8 and the
                // remaining sixteenths at 0.62.
                double accent = step % 4 == 0 ? 1 : step % 2 == 0 ? 0.8 : 0.62;
                // In the breakdown the arpeggio opens up bar by bar towards the drop.
                double build = section == Section.Breakdown ? 0.5 + 0.5 * (placed.Bar % SectionBars) / (SectionBars - 1.0) : 1;
                play.Note(arp, pluck, placed.StartStep + step, 1, tone, accent * arpLevel * build, step % 2 == 0 ? -0.35 : 0.35);
            }
        }
    }

    private static void PlayBassBar(Performer play, SynthBass synthBass, StereoBuffer bass, PlacedChord placed, Section section)
    {
        int root = placed.Chord.Bass;
        switch (section)
        {
            case Section.Breakdown:
                play.Note(bass, synthBass, placed.StartStep, placed.Chord.Steps, root, 0.55, 0);
                break;
            case Section.Lift or Section.Finale:
                // Galloping off-beat sixteenths leave the downbeats to the kick.
                for (int step = 0; step < placed.Chord.Steps; step++)
                {
                    if (step % 4 != 0)
                    {
                        double velocity = step % 4 == 2 ? 0.75 : 0.9;
                        // Only steps 6 and 14 jump up an octave, so the line is mostly root notes
                        // with one leap every half bar.
                        play.Note(bass, synthBass, placed.StartStep + step, 1, root + (step % 8 == 6 ? 12 : 0), velocity, 0);
                    }
                }
                break;
            default:
                // Octave eighths: low on the beat, high on the off-beat.
                for (int step = 0; step < placed.Chord.Steps; step += 2)
                {
                    bool offBeat = step % 4 == 2;
                    play.Note(bass, synthBass, placed.StartStep + step, 2, root + (offBeat ? 12 : 0), offBeat ? 0.8 : 0.95, 0);
                }
                break;
        }
    }

    private static void PlayMelodies(Performer play, StereoBuffer lead, StereoBuffer bells)
    {
        var synthLead = new SynthLead(1400, 3600);
        var octaveLead = new SynthLead(2200, 2500);
        var bell = new FmBell(1.2);
        // Gives the first bar of a section, so melodies follow Form when it is reordered: Theme 8,
        // Lift 16, ThemeAgain 24, Breakdown 32, Finale 40.
        int Bar(Section s) => Array.IndexOf(Form, s) * SectionBars;

        var hook = Phrase.Parse(Hook);
        var soar = Phrase.Parse(Soar);
        play.Phrase(lead, synthLead, hook, Bar(Section.Theme), 0.85, 0);
        play.Phrase(lead, synthLead, soar, Bar(Section.Lift), 0.9, 0);
        play.Phrase(lead, synthLead, hook, Bar(Section.ThemeAgain), 0.9, 0);
        play.Phrase(lead, octaveLead, hook, Bar(Section.ThemeAgain), 0.35, 0.2, transpose: 12);
        play.Phrase(bells, bell, Phrase.Parse(BreakBells), Bar(Section.Breakdown), 0.8, 0.1);

        var finale = Phrase.Parse(SoarFinale);
        play.Phrase(lead, synthLead, finale, Bar(Section.Finale), 0.95, 0);
        // The double sits an octave below here, unlike in ThemeAgain, since this melody already
        // climbs to F6.
        play.Phrase(lead, octaveLead, finale, Bar(Section.Finale), 0.3, -0.2, transpose: -12);
    }

    private static StereoBuffer Mix(SongClock clock, List<long> kicks, StereoBuffer drums, StereoBuffer bass,
        StereoBuffer pads, StereoBuffer arp, StereoBuffer lead, StereoBuffer bells)
    {
        // Pad, bass and arpeggio breathe with the kick; the ducking is what makes the groove pump.
        pads.Multiply(Sidechain.Curve(clock.Length, kicks, 0.6, 0.09));
        bass.Multiply(Sidechain.Curve(clock.Length, kicks, 0.45, 0.05));
        arp.Multiply(Sidechain.Curve(clock.Length, kicks, 0.3, 0.07));

        // The sends are filled after the ducking above, so echoes and reverb carry the ducked
        // arpeggio and pads. Filled earlier, they would smear unducked sound over the kicks. The
        // bass goes to neither send.
        var delaySend = new StereoBuffer(clock.Length);
        delaySend.Add(lead, 0.3);
        delaySend.Add(arp, 0.25);
        delaySend.Add(bells, 0.35);
        // Three steps are a dotted eighth, 3 * 60 / 135 / 4 = 0.333 s, which keeps the echoes on
        // the sixteenth grid.
        StereoBuffer echoes = LoopProcessing.Apply(delaySend, new PingPongDelay(clock.StepSamples * 3, 0.38, 4000));

        var reverbSend = new StereoBuffer(clock.Length);
        reverbSend.Add(pads, 0.3);
        reverbSend.Add(lead, 0.25);
        reverbSend.Add(arp, 0.2);
        reverbSend.Add(bells, 0.5);
        reverbSend.Add(drums, 0.08);
        // The echoes feed the reverb as well as the mix, so the delay has to be rendered first.
        reverbSend.Add(echoes, 0.3);
        StereoBuffer room = LoopProcessing.Apply(reverbSend, new Reverb(0.72, 0.5, 1.0, 0.015));

        // Stems enter dry here and again through the room, so a stem's wet level is its send times
        // 0.45: drums reach 0.08 * 0.45 = 0.036 against 0.55 dry.
        var mix = new StereoBuffer(clock.Length);
        mix.Add(drums, 0.55);
        mix.Add(bass, 0.6);
        mix.Add(pads, 0.3);
        mix.Add(arp, 0.4);
        mix.Add(lead, 0.55);
        mix.Add(bells, 0.4);
        mix.Add(echoes, 0.3);
        mix.Add(room, 0.45);
        return MasterBus.Finish(mix);
    }
}
