/*
 * Builds the piece as data plus four composer callbacks, one per track. MusicRenderer calls each
 * callback once per region with the region's name and a fresh Score; the callback branches on that
 * name and adds notes in beats counted from the region's body start. Sections have four bars and
 * no lead-in, so their notes must start from beat 0 up to, but not at, beat 16. The harmonic
 * tracks read the shared chord table, which keeps bass, pad and arpeggio on the same changes.
 */
namespace SoundGen.Music;

/// <summary>
/// "Overdrive": a driving race tune in D dorian at 128 bpm: four-on-the-floor kick, claps and sixteenth
/// hats, a rolling off-beat saw bass that ducks under every kick, a pumping pad and a saw lead; in the
/// air or at full speed a pulse arpeggio, snare rolls and toms join in.
/// </summary>
public static class Overdrive
{
    /// <summary>
    /// One chord a bar, so each entry needs exactly four: the bar loops index 0 to 3, and in a
    /// region that Energy arpeggiates a fifth chord would start at beat 16, which Score rejects.
    /// Fill has no entry, so composers must return before looking it up.
    /// </summary>
    private static readonly Dictionary<string, string[]> Chords = new()
    {
        ["Intro"] = ["Dm", "Dm", "Bb", "C"],
        ["A"] = ["Dm", "G", "Dm", "C"],
        ["B"] = ["Bb", "C", "Am", "Dm"],
        ["Finish"] = ["Bb", "C", "D", "D"],
    };

    /// <summary>
    /// Tracks render in parallel and share these instances (Snare serves both drums and energy), so
    /// an instrument's Render must keep its per-note state in locals.
    /// </summary>
    private static readonly Drum Kick = new(DrumKind.Kick);
    private static readonly Drum Clap = new(DrumKind.Clap);
    private static readonly Drum Snare = new(DrumKind.Snare);
    private static readonly Drum ClosedHat = new(DrumKind.ClosedHat);
    private static readonly Drum OpenHat = new(DrumKind.OpenHat);
    private static readonly Drum Tom = new(DrumKind.Tom);
    private static readonly Drum Crash = new(DrumKind.Crash);
    private static readonly Drum Riser = new(DrumKind.Riser);
    private static readonly Bass SawBass = new(BassStyle.Driving);
    private static readonly Pad WidePad = new(1800, 0.05, 0.4);
    private static readonly Lead SawLead = new(3600);
    private static readonly Keys Pulse = new(KeysKind.Pluck, 0.09);

    /// <summary>
    /// Region names here must match the composers' cases and the chord keys: an unknown name leaves
    /// Drums silent but makes the chord lookup throw. The links play Intro once, then alternate A
    /// and B. Pump ducks on each beat of the tempo grid without listening to the kick, so the two
    /// agree because the kick patterns strike every beat there.
    /// </summary>
    public static Piece Build() => new(
        "overdrive",
        "Overdrive",
        new Tempo(128),
        [
            Region.Section("Intro", 4, 1.0),
            Region.Section("A", 4, 1.0),
            Region.Section("B", 4, 1.0),
            Region.Section("Finish", 4, 1.5),
            Region.Transition("Fill", 2, 1.2),
        ],
        [
            new PieceTrack("drums", [], 1.0, new TrackEffects(ReverbWet: 0.1, ReverbSize: 0.55), Drums),
            new PieceTrack("bass", [], 1.0, new TrackEffects(ReverbWet: 0, Pump: 0.55), Bassline),
            new PieceTrack("synth", [], 1.6, new TrackEffects(ReverbWet: 0.3, DelayBeats: 0.75, DelayFeedback: 0.3, DelayWet: 0.18, Pump: 0.3), Synth),
            new PieceTrack("energy", [MusicPieces.Combat], 1.1, new TrackEffects(ReverbWet: 0.2, DelayBeats: 0.75, DelayWet: 0.15), Energy),
        ],
        [new("Intro", "A"), new("A", "B"), new("B", "A")]);

    private static void Drums(string region, Score s)
    {
        switch (region)
        {
            case "Intro":
                for (int bar = 0; bar < 4; bar++)
                {
                    s.Pattern(Kick, "X... x... x... x...", 4 * bar, velocity: 0.9);
                    s.Pattern(ClosedHat, bar < 2 ? "..x. ..x. ..x. ..x." : "-.x- -.x- -.x- -.x-", 4 * bar, velocity: 0.7);
                }
                // Thirty-two steps of a quarter beat make two bars, filling beats 8 to 16.
                s.Pattern(Clap, ".... x... .... x...  .... x... .... x.xx", 8);
                break;
            case "A":
            case "B":
                for (int bar = 0; bar < 4; bar++)
                {
                    s.Pattern(Kick, "X... x... x... x...", 4 * bar);
                    s.Pattern(Clap, ".... X... .... X...", 4 * bar, velocity: 0.85);
                    s.Pattern(ClosedHat, "-ox- -ox- -ox- -oxo", 4 * bar, velocity: 0.8);
                    s.Pattern(OpenHat, "..x. ..x. ..x. ..x.", 4 * bar, velocity: region == "B" ? 0.6 : 0.4);
                }
                if (region == "A") s.Note(Crash, 0, 1, 60, 0.55);
                break;
            case "Finish":
                s.Note(Crash, 0, 1, 60, 0.9);
                s.Pattern(Kick, "X... X... X... X...  X... X... X.X. X...", 0);
                s.Pattern(Clap, ".... X... .... X...  .... X... .... X...", 0);
                // The last four steps fall on beats 7 to 7.75 and lead into the crash on beat 8.
                s.Pattern(Snare, ".... .... .... ....  .... .... .... -oxX", 0, velocity: 0.8);
                s.Note(Crash, 8, 1, 60, 0.7);
                s.Pattern(Kick, "X... .... .... ....", 8);
                s.Pattern(ClosedHat, "..x. ..x. ..x. ..x.  ..o. ..o. ..o. ..o.", 8, velocity: 0.5);
                break;
            case "Fill":
                s.Note(Riser, -2, 2, 60, 0.9);
                // Eight sixteenths fill the two lead-in beats, from -2 to -0.25, rising in
                // velocity from 0.35 to 0.91. The crash at beat 0 is accepted because a transition
                // may strike on its boundary.
                for (int k = 0; k < 8; k++) s.Note(Snare, -2 + 0.25 * k, 0.25, 60, 0.35 + 0.08 * k);
                s.Note(Crash, 0, 1, 60, 1);
                break;
        }
    }

    private static void Bassline(string region, Score s)
    {
        if (region == "Fill") return;
        var chords = Chords[region];
        for (int bar = 0; bar < 4; bar++)
        {
            // Roots land between 38 and 49: Dm gives 38, and C gives 48 because 36 would be below
            // the floor.
            int root = Notes.Root(chords[bar], 38);
            double at = 4 * bar;
            if (region == "Finish" && bar >= 2)
            {
                // One note from beat 8 to 14 covers both closing D bars, so bar 3 adds nothing.
                if (bar == 2) s.Note(SawBass, at, 6, root, 0.8);
                continue;
            }
            // The rolling off-beat line: three sixteenths after every kick, the last of each bar jumping an octave.
            string line = region == "Intro" && bar < 2 ? ".... .... .... ...." : ".xxx .xxx .xxx .xxx";
            s.Pattern(SawBass, line, at, root, gate: 0.2, velocity: 0.85);
            // The pattern's last step also falls on 3.75, so the root sounds together with this
            // octave. The condition mirrors the one above to keep the first two Intro bars empty.
            if (region != "Intro" || bar >= 2) s.Note(SawBass, at + 3.75, 0.2, root + 12, 0.7);
        }
    }

    private static void Synth(string region, Score s)
    {
        if (region == "Fill") return;
        var chords = Chords[region];
        for (int bar = 0; bar < 4; bar++)
        {
            var voicing = Notes.Chord(chords[bar], 57);
            if (region == "Finish" && bar == 3) continue;
            // In Finish the chord of bar 2 is held to beat 15.5, which is why bar 3 is skipped.
            s.Chord(WidePad, 4 * bar, region == "Finish" && bar == 2 ? 7.5 : 3.9, voicing, region == "Intro" ? 0.5 : 0.6);
        }
        switch (region)
        {
            case "A":
                // Lengths are in sixteenths and must total at most 64 for four bars; each group
                // between double spaces is one bar of 16.
                s.Phrase(SawLead, "D5:3 F5:3 A5:2 G5:2 F5:2 E5:2 F5:2  D5:3 B4:3 G4:2 A4:2 B4:2 D5:4  "
                    + "F5:3 A5:3 D6:2 C6:2 A5:2 F5:2 A5:2  G5:3 E5:3 C5:2 E5:2 G5:2 C6:4", 0, 0.75);
                break;
            case "B":
                s.Phrase(SawLead, "F5:6 D5:2 Bb4:4 D5:4  E5:6 G5:2 C6:4 G5:4  A5:6 E5:2 C5:4 E5:4  D5:4 F5:4 A5:4 D6:4", 0, 0.75);
                break;
            case "Finish":
                // Three bars, ending at beat 12. An accent multiplies 0.85 by 1.2 to 1.02, which
                // Phrase caps at 1.
                s.Phrase(SawLead, "Bb4:2 D5:2 F5:4 r:2 F5:2 Bb5:4  C5:2 E5:2 G5:4 r:2 G5:2 C6:4  >D6:2 A5:2 F#5:2 A5:2 >D6:8", 0, 0.85);
                break;
        }
    }

    private static void Energy(string region, Score s)
    {
        if (region == "Fill")
        {
            s.Pattern(Tom, "xxxx xxxx", -2, midi: 55, velocity: 0.6);
            return;
        }
        if (region == "Finish") return;
        var chords = Chords[region];
        // Sixteen notes a bar: Dm climbs 62, 65, 69, 74, 77, 81, then turns back down without
        // repeating the top note.
        s.Arpeggio(Pulse, chords, 62, 0, 0.25, region == "Intro" ? 0.5 : 0.65);
        for (int bar = 0; bar < 4; bar++)
        {
            s.Pattern(Snare, "..-. ..-- ..-. .-x-", 4 * bar, velocity: 0.6);
            if (bar % 2 == 1) s.Pattern(Tom, ".... .... .... xoxo", 4 * bar, midi: bar == 3 ? 48 : 55, velocity: 0.6);
        }
    }
}
