/*
 * Describes one piece of music as data: Build lists the regions, the tracks with their effects,
 * and the region pairs that may follow one another. Each track carries a method that is given a
 * region name and a Score and writes that region's notes there. Positions are in beats from the
 * region's start, four to a bar, and Fill's notes begin at -2 to lead into beat 0. The region
 * names are plain strings that tie Build, the Chords table and the part methods together, so a
 * rename has to be made in all of them.
 */
namespace SoundGen.Music;

/// <summary>
/// "Lagoon": bright tropical pop in C major at 118 bpm with a light swing: soft kicks, claps, shaker and
/// clave, a round bass on a tresillo, marimba off-beats over a pad, a steel-drum tune with a dotted echo;
/// in the air or at full speed a bell arpeggio and congas join in.
/// </summary>
public static class Lagoon
{
    /// <summary>
    /// One chord per bar, read by index 0 to 3, so an entry needs four even where a bar plays
    /// nothing: Bassline and KeysPart look up the chord before they skip the bar. Fill has no
    /// entry, so methods that use this table must return for it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, string[]> Chords = new()
    {
        ["Intro"] = ["C", "Am", "F", "G"],
        ["A"] = ["C", "G", "Am", "F"],
        ["B"] = ["F", "G", "Em", "Am"],
        ["Finish"] = ["F", "G", "C", "C"],
    };

    /// <summary>
    /// Each voice is one shared instance. Drum, Bass and Keys build their oscillators and filters
    /// inside Render, so notes that overlap on the same voice do not disturb each other.
    /// </summary>
    private static readonly Drum SoftKick = new(DrumKind.SoftKick);
    private static readonly Drum Clap = new(DrumKind.Clap);
    private static readonly Drum Shaker = new(DrumKind.Shaker);
    private static readonly Drum Rim = new(DrumKind.Rim);
    private static readonly Drum OpenHat = new(DrumKind.OpenHat);
    private static readonly Drum Conga = new(DrumKind.Conga);
    private static readonly Drum Tom = new(DrumKind.Tom);
    private static readonly Drum Crash = new(DrumKind.Crash);
    private static readonly Drum Riser = new(DrumKind.Riser);
    private static readonly Bass RoundBass = new(BassStyle.Round);
    private static readonly Keys Marimba = new(KeysKind.Marimba, 0.28);
    private static readonly Keys SteelDrum = new(KeysKind.SteelDrum, 0.55);
    private static readonly Keys Bell = new(KeysKind.Bell, 0.35);
    private static readonly Pad SoftPad = new(1300, 0.35, 0.7);

    /// <summary>
    /// The part methods are passed as delegates, not run here. The closing pairs lead from Intro to
    /// A and then back and forth between A and B; Finish and Fill are in none of them. The energy
    /// track alone names a condition, MusicPieces.Combat; the other four have empty lists.
    /// </summary>
    public static Piece Build() => new(
        "lagoon",
        "Lagoon",
        new Tempo(118, Swing: 0.14),
        [
            Region.Section("Intro", 4, 1.0),
            Region.Section("A", 4, 1.0),
            Region.Section("B", 4, 1.0),
            Region.Section("Finish", 4, 1.5),
            Region.Transition("Fill", 2, 1.2),
        ],
        [
            new PieceTrack("drums", [], 1.25, new TrackEffects(ReverbWet: 0.12, ReverbSize: 0.6), Drums),
            new PieceTrack("bass", [], 0.75, new TrackEffects(ReverbWet: 0), Bassline),
            new PieceTrack("keys", [], 0.95, new TrackEffects(ReverbWet: 0.3, DelayBeats: 0.75, DelayWet: 0.12), KeysPart),
            new PieceTrack("lead", [], 1.15, new TrackEffects(ReverbWet: 0.3, DelayBeats: 0.75, DelayFeedback: 0.35, DelayWet: 0.3), Tune),
            new PieceTrack("energy", [MusicPieces.Combat], 0.85, new TrackEffects(ReverbWet: 0.25, DelayBeats: 0.5, DelayWet: 0.15), Energy),
        ],
        [new("Intro", "A"), new("A", "B"), new("B", "A")]);

    /// <summary>
    /// Sixteen pattern symbols fill a bar of four beats, so one symbol is a quarter beat and the
    /// spaces just group them by beat. A region name without a case adds no drums.
    /// </summary>
    private static void Drums(string region, Score s)
    {
        switch (region)
        {
            case "Intro":
                for (int bar = 0; bar < 4; bar++)
                {
                    s.Pattern(Shaker, "-o-x -o-x -o-x -o-x", 4 * bar, velocity: bar < 2 ? 0.6 : 0.9);
                    s.Pattern(Rim, "x..x ..x. ..x. x...", 4 * bar, velocity: 0.7);
                }
                // Two bars long and placed at beat 8, so kick and clap enter halfway through the
                // intro.
                s.Pattern(SoftKick, "x... .... x... ....  x... .... x... x.x.", 8);
                s.Pattern(Clap, ".... .... .... ....  .... x... .... x.xx", 8, velocity: 0.8);
                break;
            case "A":
            case "B":
                for (int bar = 0; bar < 4; bar++)
                {
                    s.Pattern(SoftKick, "X... x... X... x...", 4 * bar);
                    s.Pattern(Clap, ".... X... .... X...", 4 * bar, velocity: 0.85);
                    s.Pattern(Shaker, "-o-x -o-x -o-x -oxx", 4 * bar);
                    // B plays the two halves of A's clave in swapped order: steps 0, 3, 6, 10, 12
                    // become 2, 4, 8, 11, 14.
                    s.Pattern(Rim, region == "A" ? "x..x ..x. ..x. x..." : "..x. x... x..x ..x.", 4 * bar, velocity: 0.6);
                    if (region == "B") s.Pattern(OpenHat, "..x. ..x. ..x. ..x.", 4 * bar, velocity: 0.45);
                }
                break;
            case "Finish":
                // The 60 is a filler pitch: Drum passes frequency on only for Tom and Conga.
                s.Note(Crash, 0, 1, 60, 0.8);
                s.Pattern(SoftKick, "X... ..X. X... ....  X... ..X. X.X. X...", 0);
                s.Pattern(Clap, ".... X... .... X...  .... X... .... X...", 0, velocity: 0.9);
                s.Pattern(Tom, ".... .... .... ....  .... .... .... .xxx", 0, midi: 50, velocity: 0.7);
                s.Note(Crash, 8, 1, 60, 0.6);
                s.Pattern(SoftKick, "x... .... x... ....  x... .... .... ....", 8, velocity: 0.7);
                s.Pattern(Shaker, "-o-x -o-x -o-x -o-x  -o-x -o-x -o-x -o-x", 8, velocity: 0.6);
                break;
            case "Fill":
                // Two beats long from -2, so the swell peaks where the crash lands on beat 0.
                s.Note(Riser, -2, 2, 60, 0.8);
                int[] toms = [67, 67, 64, 64, 60, 60, 55, 55];
                // Eight hits a quarter beat apart fill the two beats before 0, congas first and
                // toms from the fifth. Velocity climbs from 0.55 to 0.97; more or fewer entries
                // would move the run's end off the crash.
                for (int k = 0; k < toms.Length; k++) s.Note(k < 4 ? Conga : Tom, -2 + 0.25 * k, 0.25, toms[k], 0.55 + 0.06 * k);
                s.Note(Crash, 0, 1, 60, 0.9);
                break;
        }
    }

    private static void Bassline(string region, Score s)
    {
        if (region == "Fill") return;
        var chords = Chords[region];
        for (int bar = 0; bar < 4; bar++)
        {
            int root = Notes.Root(chords[bar], 36);
            double at = 4 * bar;
            // The bass waits for bar 2, entering with the kick at beat 8.
            if (region == "Intro" && bar < 2) continue;
            if (region == "Finish" && bar >= 2)
            {
                // One note covers both closing bars: from beat 8 it is held to 15, leaving the
                // last beat for the ring.
                if (bar == 2) s.Note(RoundBass, at, 7, root, 0.8);
                continue;
            }
            // A tresillo with a walk to the fifth and octave.
            s.Note(RoundBass, at, 0.7, root, 0.95);
            // The bar is one rhythm played twice, at 0, 0.75 and 1.5 and again from beat 2. The
            // last note ends at 3.95, just before the next bar.
            s.Note(RoundBass, at + 0.75, 0.6, root, 0.7);
            s.Note(RoundBass, at + 1.5, 0.45, root + 7, 0.75);
            s.Note(RoundBass, at + 2, 0.7, root, 0.9);
            s.Note(RoundBass, at + 2.75, 0.45, root + 12, 0.7);
            s.Note(RoundBass, at + 3.5, 0.45, root + 7, 0.75);
        }
    }

    private static void KeysPart(string region, Score s)
    {
        if (region == "Fill")
        {
            // A C major scale in eight quarter-beat steps, so its top C falls at -0.25 and leads
            // into beat 0.
            int[] run = [60, 62, 64, 65, 67, 69, 71, 72];
            for (int k = 0; k < run.Length; k++) s.Note(Marimba, -2 + 0.25 * k, 0.25, run[k], 0.45 + 0.05 * k);
            return;
        }
        var chords = Chords[region];
        for (int bar = 0; bar < 4; bar++)
        {
            var voicing = Notes.Chord(chords[bar], 57);
            double at = 4 * bar;
            if (region == "Finish" && bar >= 2)
            {
                // Replaces the table's chord with a wider one held across bars 2 and 3, which is
                // why bar 3 adds nothing.
                if (bar == 2) s.Chord(SoftPad, at, 7.5, Notes.Chord("Cadd9", 55), 0.7);
                continue;
            }
            s.Chord(SoftPad, at, 3.9, voicing, region == "Intro" ? 0.6 : 0.45);
            if (region == "Intro")
            {
                s.Arpeggio(Marimba, [chords[bar]], 60, at, 0.5, 0.5);
                continue;
            }
            // The marimba answers between the beats, leaning on the second and fourth off-beats.
            foreach (double off in new[] { 0.5, 1.5, 2.5, 3.5 }) s.Chord(Marimba, at + off, 0.25, voicing, off == 1.5 || off == 3.5 ? 0.55 : 0.45);
        }
    }

    private static void Tune(string region, Score s)
    {
        switch (region)
        {
            case "Intro":
                // Lengths count quarter beats and r is a rest, so 16 units make a bar; this phrase
                // is two bars, starting at beat 8.
                s.Phrase(SteelDrum, "A4:2 C5:2 F5:4 r:8  B4:2 D5:2 G5:4 r:8", 8, 0.7);
                break;
            case "A":
                // Four bars of 16 units. Keep the total at 64 when editing, or the tune no longer
                // fills the region exactly.
                s.Phrase(SteelDrum, "E5:2 G5:2 r:2 E5:2 D5:2 C5:2 D5:4  B4:2 D5:2 r:2 G5:4 F5:2 E5:2 D5:2 "
                    + "C5:2 E5:2 r:2 A5:4 G5:2 E5:2 C5:2  A4:2 C5:2 F5:3 E5:3 D5:2 C5:4", 0);
                break;
            case "B":
                s.Phrase(SteelDrum, "A5:6 G5:2 F5:4 C5:4  D5:2 G5:4 A5:2 B5:4 G5:4  G5:6 E5:2 B4:4 E5:4  C6:4 B5:2 A5:2 G5:4 E5:4", 0);
                break;
            case "Finish":
                // The last note takes 12 of bar 2's 16 units, and the rest of the region is left
                // to its ring and echo.
                s.Phrase(SteelDrum, ">C5:2 F5:2 A5:4 r:2 A5:2 C6:4  >B5:2 G5:2 D5:2 G5:2 B5:4 D6:4  >C6:12", 0, 0.9);
                break;
        }
    }

    private static void Energy(string region, Score s)
    {
        if (region == "Fill")
        {
            s.Pattern(Conga, "xxxx xxxx", -2, midi: 62, velocity: 0.6);
            return;
        }
        // Finish has chords in the table, but this layer stays out so the ending thins.
        if (region == "Finish") return;
        var chords = Chords[region];
        // The whole chord list goes in one call, unlike the intro marimba, which is called bar by
        // bar.
        s.Arpeggio(Bell, chords, 72, 0, 0.25, region == "Intro" ? 0.45 : 0.6);
        for (int bar = 0; bar < 4; bar++)
        {
            // The high and low conga lines interlock: this one hits steps 2, 5, 8, 10 and 13, the
            // next 0, 6, 11 and 14, so they never coincide.
            s.Pattern(Conga, "..x. .x.. x.x. .x..", 4 * bar, midi: 64, velocity: 0.6);
            s.Pattern(Conga, "x... ..x. ...x ..x.", 4 * bar, midi: 57, velocity: 0.7);
            // Six tom hits from beat 2.5 of the last bar push into whatever region follows.
            if (bar == 3) s.Pattern(Tom, ".... .... ..xx xxxx", 4 * bar, midi: 52, velocity: 0.5);
        }
    }
}
