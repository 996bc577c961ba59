/*
 * Checks how a music piece is put together from a JSON document and the cue labels inside the WAV
 * clips it names. Tests write clips and a document into a temporary content folder, then call
 * MusicLoader and look either at the resulting piece or at the JSON path and reason of the
 * ContentException. The damage tests start from a valid set and spoil one thing, so the error can
 * only come from that. The last test reads the game's own content folder instead.
 */
using Keel.Content;
using TalvikAudio.MusicSystem;
using static Game.Tests.Audio.WaveFileBuilder;

namespace Game.Tests.Audio;

public sealed class MusicLoaderTests : IDisposable
{
    /// <summary>
    /// Cue positions are frames at this rate, so 11025 is 0.25 s and the expected durations below
    /// divide by it.
    /// </summary>
    private const int Rate = 44100;
    /// <summary>
    /// 176400 frames, just enough to hold the last cue, Fill's stop at 176000; a shorter clip would
    /// make the valid set fail as running past its end.
    /// </summary>
    private const int Frames = 44100 * 4;

    // Written as an editor might: the labels in no particular order, B's cues before A's, notes among them.
    private static readonly (string Label, uint Position)[] Cues =
    [
        ("section/B/start", 110250), ("section/B/intro", 99225), ("section/B/end", 154350), ("section/B/stop", 165375),
        ("composer: louder here", 5000),
        ("section/A/intro", 0), ("section/A/start", 11025), ("section/A/end", 88200), ("section/A/stop", 99225),
        ("transition/Fill/intro", 165375), ("transition/Fill/end", 170000), ("transition/Fill/stop", 176000),
    ];

    /// <summary>
    /// Leaves out the output, the states and most fade settings on purpose, so the first test also
    /// pins the defaults the loader fills in.
    /// </summary>
    private const string Document = """
        {
          // comments and trailing commas are fine, as in every content document
          "name": "Lagoon",
          "playOnAwake": true,
          "playOnAwakeDelay": 0.5,
          "tracks": [
            { "name": "drums", "clip": "audio/music/test_drums.wav", "links": { "A": "B" }, "stateFadeInDuration": 1.5, },
            { "name": "lead", "clip": "audio/music/test_lead.wav", "stateIDs": ["combat"], "links": { "A": "B" }, "fadeOnStop": false },
          ],
        }
        """;

    private readonly TempDirectory _root = new("wakeline-music-");

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's files. The folders
    /// must exist first because writing a file does not create them.
    /// </summary>
    public MusicLoaderTests() => Directory.CreateDirectory(Path.Combine(_root.Path, "audio", "music"));

    public void Dispose() => _root.Dispose();

    private string PathOf(string relative) => Path.Combine(_root.Path, relative);

    /// <summary>
    /// Positions and the frame count are per channel: the stereo data holds twice as many samples,
    /// but the cues need no doubling.
    /// </summary>
    private void WriteWav(string relative, (string Label, uint Position)[] cues, int frames = Frames)
    {
        // A cue point and its label sit in separate chunks and are joined only by id, so both
        // arrays number the cues from 1 in the same order.
        var ids = cues.Select((c, i) => ((uint)i + 1, c.Position)).ToArray();
        var labels = cues.Select((c, i) => ((uint)i + 1, c.Label)).ToArray();
        new WaveFileBuilder().Format(channels: 2, sampleRate: Rate).Data16(Sine16(frames, channels: 2)).Cues(ids).Labels(labels)
            .WriteTo(PathOf(relative));
    }

    /// <summary>
    /// Both clips get the same cues, since the loader rejects tracks whose sections are cut
    /// differently. Tests that need a bad clip overwrite one afterwards.
    /// </summary>
    private void WritePiece(string document = Document)
    {
        WriteWav("audio/music/test_drums.wav", Cues);
        WriteWav("audio/music/test_lead.wav", Cues);
        File.WriteAllText(PathOf("audio/music/test.json"), document);
    }

    [Fact]
    public void A_piece_takes_its_sections_and_transitions_from_the_cue_labels_and_its_settings_from_the_document()
    {
        WritePiece();

        var piece = MusicLoader.Load(_root.Path, "audio/music/test.json");

        Assert.Equal("Lagoon", piece.name);
        Assert.True(piece.playOnAwake);
        Assert.Equal(0.5f, piece.playOnAwakeDelay);
        Assert.Equal("Music", piece.output);
        Assert.Equal(["Normal/normal", "Combat/combat"], piece.states.Select(s => $"{s.name}/{s.id}"));
        var drums = piece.tracks[0];
        Assert.Equal(["A", "B"], drums.sections.Select(s => s.name)); // musical order: by body start
        var a = drums.sections[0];
        Assert.Equal((0, 11025, 88200, 99225, "B"), (a.intro, a.start, a.end, a.stop, a.linkedSection));
        // From A's cues: 11025 - 0 is 0.25 s of lead-in, 88200 - 11025 = 77175 frames is a 1.75 s
        // body, and 99225 - 88200 is a 0.25 s tail.
        Assert.Equal((0.25, 77175.0 / Rate, 0.25), (a.introDuration, a.mainDuration, a.outroDuration));
        // A section the document does not link has an empty string here, not null.
        Assert.Equal("", drums.sections[1].linkedSection);
        var fill = Assert.Single(drums.transitions);
        Assert.Equal((165375, 170000, 176000), (fill.intro, fill.end, fill.stop));
        // A transition has no start marker, so its lead-in runs from intro to end: 170000 - 165375
        // = 4625 frames.
        Assert.Equal(4625.0 / Rate, fill.introDuration);
        Assert.Equal((2, Rate, Frames), (drums.clip!.Channels, drums.clip.Frequency, drums.clip.LengthSamples));
        // Four cues for each of the two sections, three for Fill and the composer's note: a label
        // outside the section and transition scheme stays in the metadata and raises no error.
        Assert.Equal(12, drums.metadata!.cues!.Length);
        // Only the 1.5 is written in the document; the other four values are defaults.
        Assert.Equal((1.5f, 5f, true, true, false), (drums.stateFadeInDuration, drums.stateFadeOutDuration, drums.fadeOnStateSwitch, drums.fadeOnStop, drums.fadeOnStart));
        var lead = piece.tracks[1];
        Assert.Equal(["combat"], lead.stateIDs);
        Assert.False(lead.fadeOnStop);
        Assert.True(piece.HasSection("B") && piece.HasTransition("Fill") && !piece.HasSection("Finish"));
    }

    [Fact]
    public void A_built_system_gets_its_own_tracks_with_three_sources_each_on_the_shared_clips()
    {
        WritePiece();
        var piece = MusicLoader.Load(_root.Path, "audio/music/test.json");
        TestScene.Start();

        var one = piece.Build(null, null);
        var two = piece.Build(null, null);

        // Two systems built from one piece must not share track objects, or playing one would
        // disturb the other; the sample data is shared, so it is held once.
        Assert.NotSame(one.tracks[0], two.tracks[0]);
        Assert.Same(one.tracks[0].clip, two.tracks[0].clip);
        Assert.All(one.tracks[1].sources, s => Assert.Same(piece.tracks[1].clip, s!.Clip));
        Assert.All(one.tracks[1].sources, s => Assert.True(s!.IgnoreGlobalPause));
        Assert.Equal(0f, one.tracks[1].volume); // state Normal: the combat layer starts silent
        Assert.Equal("Normal", one.currentState!.name);
    }

    /// <summary>
    /// Each row is a document, the JSON path to blame and a fragment of the reason. A missing
    /// member is reported at its parent object, as it has no place of its own. The "tempo" row also
    /// has an empty track list, so it shows that the unknown member is reported first.
    /// </summary>
    public static TheoryData<string, string, string> DamagedDocuments => new()
    {
        { "{ \"tracks\": [ ", "$", "not valid JSON" },
        { "{ \"tracks\": [], \"tempo\": 120 }", "$.tempo", "unknown member" },
        { "{ \"tracks\": [] }", "$.tracks", "at least one track" },
        { "{ \"tracks\": [ { \"name\": \"drums\" } ] }", "$.tracks[0]", "\"clip\" is required" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"audio/music/gone.wav\" } ] }", "$.tracks[0].clip", "does not exist" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"../outside.wav\" } ] }", "$.tracks[0].clip", "leaves the content folder" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"audio/music/test_drums.wav\", \"links\": { \"A\": \"C\" } } ] }", "$.tracks[0].links.A", "no section 'C'" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"audio/music/test_drums.wav\", \"stateIDs\": [\"boss\"] } ] }", "$.tracks[0].stateIDs[0]", "'boss'" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"audio/music/test_drums.wav\", \"stopFadeDuration\": -1 } ] }", "$.tracks[0].stopFadeDuration", "expected seconds" },
        { "{ \"tracks\": [ { \"name\": \"drums\", \"clip\": \"audio/music/test_drums.wav\", \"name\": \"x\" } ] }", "$.tracks[0].name", "repeated member" },
    };

    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void A_damaged_document_is_a_logged_error_naming_the_place_and_no_piece(string document, string jsonPath, string reason)
    {
        // The clips are written intact, so rows about links, states or fades get past clip loading
        // and fail on the document alone.
        WritePiece(document);
        using var expected = LoggedErrors.Expect("Music: audio/music/test.json");

        // The same document goes through both entry points: TryLoad logs the error and returns
        // false, while Load throws it with the path and reason.
        Assert.False(MusicLoader.TryLoad(_root.Path, "audio/music/test.json", out _));
        var e = Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json"));
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// The last two rows are well-formed labels that are already in the cue list, so adding them
    /// makes a duplicate.
    /// </summary>
    public static TheoryData<string, string> DamagedCues => new()
    {
        { "section/A/middle", "names no section marker" },
        { "section/A", "is not <section|transition>/<name>/<marker>" },
        { "section/A/start", "appears twice" },
        { "section/B/end", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(DamagedCues))]
    public void A_damaged_cue_label_is_an_error_naming_the_clip(string extraLabel, string reason)
    {
        WritePiece();
        // Only the second track's clip is spoiled, hence the index 1 in the expected path.
        WriteWav("audio/music/test_lead.wav", [.. Cues, (extraLabel, 1000)]);

        var e = Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json"));

        Assert.Equal("$.tracks[1].clip", e.JsonPath);
        Assert.Contains("test_lead.wav", e.Reason);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Sections_missing_a_cue_out_of_order_or_past_the_clip_and_tracks_cut_differently_are_errors()
    {
        WritePiece();
        // Each step rewrites the lead clip from the full cue list, so the previous step's damage
        // is gone. Here B keeps three of its four markers.
        WriteWav("audio/music/test_lead.wav", Cues.Where(c => c.Label != "section/B/stop").ToArray());
        Assert.Contains("lacks one of its", Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json")).Reason);

        // At 150000 frames A still fits, as it stops at 99225, but B's end at 154350 does not.
        WriteWav("audio/music/test_lead.wav", Cues, frames: 150000);
        Assert.Contains("past the clip", Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json")).Reason);

        // Moves A's end to 5000, before its start at 11025.
        WriteWav("audio/music/test_lead.wav", Cues.Select(c => c.Label == "section/A/end" ? (c.Label, 5000u) : c).ToArray());
        Assert.Contains("out of order", Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json")).Reason);

        // One frame later than in the drums, yet still in order and inside the clip, so only the
        // comparison between tracks can reject it. The path therefore names the track, not its
        // clip.
        WriteWav("audio/music/test_lead.wav", Cues.Select(c => c.Label == "section/B/end" ? (c.Label, 154351u) : c).ToArray());
        var e = Assert.Throws<ContentException>(() => MusicLoader.Load(_root.Path, "audio/music/test.json"));
        Assert.Equal("$.tracks[1]", e.JsonPath);
        Assert.Contains("not cut like track 'drums'", e.Reason);
    }

    [Fact]
    public void A_damaged_piece_is_left_out_and_the_others_load()
    {
        WritePiece();
        File.WriteAllText(PathOf("audio/music/broken.json"), "{ \"tracks\": [ { \"name\": \"x\", \"clip\": \"audio/music/none.wav\" } ] }");
        using var expected = LoggedErrors.Expect("Music: audio/music/broken.json");

        var pieces = MusicLoader.LoadAll(_root.Path);

        Assert.Equal(["Lagoon"], pieces.Select(p => p.name));
        // The broken piece is logged once and does not stop the rest from loading.
        Assert.Equal(1, expected.Hits);
    }

    [Fact]
    public void The_shipped_pieces_load_with_every_part_the_race_plays()
    {
        // Reads the real content, so this fails when a shipped document or clip loses a part, even
        // if the loader is unchanged.
        var pieces = MusicLoader.LoadAll(Keel.Platform.DataPaths.ContentFolder);

        Assert.True(pieces.Count >= 2, $"{pieces.Count} pieces");
        foreach (var piece in pieces)
        {
            foreach (var section in new[] { "Intro", "A", "B", "Finish" }) Assert.True(piece.HasSection(section), $"{piece.name} lacks {section}");
            Assert.True(piece.HasTransition("Fill"), $"{piece.name} lacks Fill");
            // A piece needs a layer bound to combat alone, or the change of state would bring
            // nothing in, and a layer bound to no state.
            Assert.Contains(piece.tracks, t => t.stateIDs.SequenceEqual(["combat"]));
            Assert.Contains(piece.tracks, t => t.stateIDs.Count == 0);
        }
    }
}
