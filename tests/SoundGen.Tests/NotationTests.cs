/*
 * Pins down the text notation for notes, chords and phrases, the timing and placement rules of
 * Tempo and Score, and the bytes WavFile writes. The music tests use small hand-worked inputs; the
 * cue test encodes a short file and reads it back with the separate TestWave parser.
 */
using SoundGen.Music;
using SoundGen.Wav;

namespace SoundGen.Tests;

/// <summary>The small languages the pieces are written in, and the WAV cue layout other readers depend on.</summary>
public sealed class NotationTests
{
    /// <summary>
    /// Twelve numbers to the octave with C4 at 60. Bb3 is B3, 59, lowered by one; the minus in C-1
    /// belongs to the octave.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb3", 58)]
    [InlineData("F#5", 78)]
    [InlineData("C-1", 0)]
    public void A_note_name_gives_its_midi_number(string name, int midi) => Assert.Equal(midi, Notes.Midi(name));

    /// <summary>
    /// With a floor of 57, C moves up to 60 while Bb fits at 58; the other notes stack above the
    /// root.
    /// </summary>
    [Theory]
    [InlineData("Am", 57, new[] { 57, 60, 64 })]
    [InlineData("C", 57, new[] { 60, 64, 67 })]
    [InlineData("G7", 55, new[] { 55, 59, 62, 65 })]
    [InlineData("Bb", 57, new[] { 58, 62, 65 })]
    public void A_chord_is_voiced_from_its_root_at_or_above_the_lowest_note(string chord, int lowest, int[] notes) =>
        Assert.Equal(notes, Notes.Chord(chord, lowest));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cdim")]
    public void A_name_it_cannot_read_is_refused(string name) =>
        Assert.Throws<FormatException>(() => name == "Cdim" ? Notes.Chord(name, 60).Length : Notes.Midi(name));

    [Fact]
    public void Swing_delays_only_the_off_beat_sixteenths()
    {
        // Swing is a share of a sixteenth: 0.2 × 0.25 = 0.05 beats late. Beat 1.1 lies off the
        // sixteenth grid, so it stays put.
        var tempo = new Tempo(120, Swing: 0.2); // a beat is 22050 samples, a sixteenth 5512.5
        Assert.Equal(0, tempo.Place(0));
        Assert.Equal(tempo.Samples(0.25 + 0.05), tempo.Place(0.25));
        Assert.Equal(tempo.Samples(0.5), tempo.Place(0.5));
        Assert.Equal(tempo.Samples(1.75 + 0.05), tempo.Place(1.75));
        Assert.Equal(tempo.Samples(1.1), tempo.Place(1.1));
    }

    [Fact]
    public void A_phrase_advances_by_its_lengths_and_rests_play_nothing()
    {
        var score = new Score(8);
        // Lengths count sixteenths, so from beat 1 the phrase adds 0.5 + 0.5 + 1 + 2 and ends at
        // 5. The > mark raises the note's velocity.
        double end = score.Phrase(new Lead(), "C5:2 r:2 >E5:4 G5:8", 1);

        Assert.Equal(5, end);
        Assert.Equal([1.0, 2.0, 3.0], score.Events.Select(e => e.Beat));
        Assert.Equal([72.0, 76.0, 79.0], score.Events.Select(e => e.Midi));
        Assert.True(score.Events[1].Velocity > score.Events[0].Velocity);
    }

    [Fact]
    public void A_section_note_may_not_start_in_its_tail_but_a_transition_may_land_on_its_boundary()
    {
        Assert.Throws<InvalidOperationException>(() => new Score(4).Note(new Lead(), 4, 1, 60));
        var fill = new Score(0, mayStrikeAtEnd: true);
        fill.Note(new Drum(DrumKind.Crash), 0, 1, 60);
        Assert.Single(fill.Events);
    }

    [Fact]
    public void Cues_carry_the_sample_in_both_fields_and_labels_of_any_length_keep_the_chunks_aligned()
    {
        // Labels of 15, 14 and 1 characters cover odd and even lengths; RIFF chunks start on even
        // offsets, so an odd one needs a padding byte.
        var bytes = WavFile.Encode(new double[101], 44100, [new CuePoint(0, "section/A/start"), new CuePoint(37, "section/AB/end"), new CuePoint(100, "x")]);

        var wave = TestWave.Parse(bytes);
        Assert.Equal(101, wave.Samples.Length);
        Assert.Equal([(0, 0), (37, 37), (100, 100)], wave.Cues.OrderBy(c => c.Key).Select(c => c.Value));
        Assert.Equal(new Dictionary<string, int> { ["section/A/start"] = 0, ["section/AB/end"] = 37, ["x"] = 100 }, wave.Markers());
    }

    /// <summary>
    /// Without the limit, 1.5 would scale to about 49152 and wrap to a negative 16-bit sample.
    /// </summary>
    [Theory]
    [InlineData(1.5, 32767)]
    [InlineData(-1.5, -32768)]
    [InlineData(0.5, 16384)]
    [InlineData(0, 0)]
    public void Samples_past_full_scale_are_held_at_the_rail(double x, short expected) => Assert.Equal(expected, WavFile.Quantise(x));
}
