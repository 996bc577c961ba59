namespace SoundGen.Music;

/// <summary>
/// The notes one track plays in one region, written with a few shorthands: step patterns for drums and
/// riffs, phrases for melodies, chords. Beat 0 is the region's main body start (for a transition, the
/// boundary it plays into; its notes lie before 0).
/// </summary>
public sealed class Score(double bodyBeats, bool mayStrikeAtEnd = false)
{
    private readonly List<ScoreEvent> _events = new();

    public IReadOnlyList<ScoreEvent> Events => _events;

    /// <summary>How long the main body is: notes must start before it ends, so the tail only rings.</summary>
    public double BodyBeats { get; } = bodyBeats;

    public void Note(Instrument instrument, double beat, double beats, double midi, double velocity = 0.8)
    {
        // A transition may strike on the boundary itself (the crash it lands on); a section's notes all start inside its body.
        if (beat > BodyBeats + 1e-9 || (!mayStrikeAtEnd && beat > BodyBeats - 1e-9))
            throw new InvalidOperationException($"A note at beat {beat} starts after the body ({BodyBeats} beats).");
        _events.Add(new ScoreEvent(instrument, beat, beats, midi, velocity));
    }

    public void Chord(Instrument instrument, double beat, double beats, IReadOnlyList<int> notes, double velocity = 0.8)
    {
        foreach (int note in notes) Note(instrument, beat, beats, note, velocity);
    }

    /// <summary>
    /// Runs up and down the notes of each chord (one chord a bar, over two octaves from
    /// <paramref name="lowest"/>), one note every <paramref name="step"/> beats, accenting each beat.
    /// </summary>
    public void Arpeggio(Instrument instrument, IReadOnlyList<string> chords, int lowest, double beat, double step = 0.25, double velocity = 0.7)
    {
        foreach (var chord in chords)
        {
            var tones = Notes.Chord(chord, lowest);
            int span = tones.Length * 2;
            int cycle = 2 * span - 2;
            int steps = (int)Math.Round(4 / step);
            for (int k = 0; k < steps; k++)
            {
                int i = k % cycle;
                int index = i < span ? i : cycle - i;
                int note = tones[index % tones.Length] + 12 * (index / tones.Length);
                bool onBeat = Math.Abs(k * step % 1) < 1e-9;
                Note(instrument, beat + k * step, step * 0.8, note, velocity * (onBeat ? 1 : 0.7));
            }
            beat += 4;
        }
    }

    /// <summary>
    /// A step pattern, one character a step of <paramref name="step"/> beats: 'X' accent, 'x' normal,
    /// 'o' soft, '-' ghost, anything else a rest. Spaces are ignored, so bars can be spaced out.
    /// </summary>
    public void Pattern(Instrument instrument, string steps, double beat, double midi = 60, double step = 0.25, double gate = 0.25, double velocity = 1)
    {
        foreach (char c in steps)
        {
            if (c == ' ') continue;
            double v = c switch { 'X' => 1.0, 'x' => 0.8, 'o' => 0.55, '-' => 0.32, _ => 0 };
            if (v > 0) Note(instrument, beat, gate, midi, v * velocity);
            beat += step;
        }
    }

    /// <summary>
    /// A melody: tokens "E5:2" (a note held two sixteenths), "r:4" (a rest); ">" before a note accents it.
    /// Notes are held for 90 % of their length so repeated notes are heard as such. Returns the beat after the phrase.
    /// </summary>
    public double Phrase(Instrument instrument, string phrase, double beat, double velocity = 0.8, double legato = 0.9)
    {
        foreach (var token in phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = colon < 0 ? token : token[..colon];
            double beats = (colon < 0 ? 2 : double.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture)) * 0.25;
            bool accent = name.StartsWith('>');
            if (accent) name = name[1..];
            if (name != "r") Note(instrument, beat, beats * legato, Notes.Midi(name), Math.Min(1, velocity * (accent ? 1.2 : 1)));
            beat += beats;
        }
        return beat;
    }
}
