namespace SoundGen.Music;

/// <summary>Note and chord names as the pieces are written: "C4", "F#3", "Bb5"; chords "C", "Am", "G7", "Dm7", "Fmaj7", "Csus4", "Cadd9".</summary>
public static class Notes
{
    /// <summary>The MIDI number of a note name (C4 = 60, A4 = 69).</summary>
    public static int Midi(string name)
    {
        var (pitchClass, rest) = PitchClass(name);
        if (!int.TryParse(rest, out int octave)) throw new FormatException($"'{name}' is not a note (a letter, a sharp or flat, an octave).");
        return 12 * (octave + 1) + pitchClass;
    }

    /// <summary>
    /// The notes of a chord, its root placed at or just above <paramref name="lowest"/> (a MIDI number), so
    /// a progression stays in one register and the voicing moves little from chord to chord.
    /// </summary>
    public static int[] Chord(string name, int lowest)
    {
        var (pitchClass, quality) = PitchClass(name);
        int[] intervals = quality switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "add9" => [0, 4, 7, 14],
            "madd9" => [0, 3, 7, 14],
            _ => throw new FormatException($"'{name}' is not a chord this generator knows."),
        };
        int root = lowest + ((pitchClass - lowest) % 12 + 12) % 12;
        var notes = new int[intervals.Length];
        for (int i = 0; i < notes.Length; i++) notes[i] = root + intervals[i];
        return notes;
    }

    /// <summary>The chord's root at or just above <paramref name="lowest"/>: what a bass plays.</summary>
    public static int Root(string chord, int lowest) => Chord(chord, lowest)[0];

    private static (int PitchClass, string Remainder) PitchClass(string name)
    {
        if (name.Length == 0) throw new FormatException("An empty note name.");
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' does not start with a note letter."),
        };
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) pc += name[i] == '#' ? 1 : -1;
        return ((pc + 12) % 12, name[i..]);
    }
}
