/*
 * Checks the music content from three sides: the JSON documents, the WAV files they name, and the
 * generator's own layout. Pieces lists the documents by file name, and the theories run once for
 * each. Clips follows a document to its tracks' files, Markers reads the cue labels of one file as
 * sample positions, and SectionNames derives the playing order from those. A label such as
 * "section/A/start" is therefore the link between what a document refers to and where it lies in
 * the sound.
 */
using System.Text.Json;
using SoundGen.Music;

namespace SoundGen.Tests;

/// <summary>
/// The committed music as the music system will read it: documents with only the agreed members, tracks
/// whose cue labels give the sections and the transition, markers shared by every track, and layers that
/// can all play at once without clipping.
/// </summary>
public sealed class MusicFileTests
{
    /// <summary>
    /// A closed list: a member outside it fails the document test, so a new one has to be added
    /// here too.
    /// </summary>
    private static readonly HashSet<string> DocumentMembers = ["name", "playOnAwake", "playOnAwakeDelay", "output", "states", "tracks"];

    private static readonly HashSet<string> TrackMembers =
    [
        "name", "clip", "stateIDs", "links", "fadeOnStateSwitch", "fadeOnStart", "fadeOnStop",
        "stateFadeInDuration", "stateFadeOutDuration", "startFadeDuration", "stopFadeDuration",
    ];

    private static string Content => RepositoryPaths.ContentFolder(AppContext.BaseDirectory);

    public static TheoryData<string> Pieces()
    {
        var data = new TheoryData<string>();
        // Sorted because the file system promises no order; the cases then come out the same on
        // every machine.
        foreach (var path in Directory.EnumerateFiles(Path.Combine(Content, "audio", "music"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    [Fact]
    public void There_are_two_pieces_or_more()
    {
        Assert.True(Directory.GetFiles(Path.Combine(Content, "audio", "music"), "*.json").Length >= 2, "the game wants at least two pieces of music");
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_document_names_existing_clips_states_and_sections_with_only_the_agreed_members(string piece)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "audio", "music", piece + ".json")));
        var root = doc.RootElement;
        Assert.All(root.EnumerateObject(), m => Assert.Contains(m.Name, DocumentMembers));
        var stateIds = root.GetProperty("states").EnumerateArray().Select(s => s.GetProperty("id").GetString()).ToList();
        Assert.Equal(["normal", "combat"], stateIds);
        var tracks = root.GetProperty("tracks").EnumerateArray().ToList();
        Assert.True(tracks.Count >= 3, "several layered tracks");
        // Reading the first track is enough, since another test requires the same markers in every
        // track of a piece.
        var sections = SectionNames(Markers(tracks[0].GetProperty("clip").GetString()!));
        foreach (var track in tracks)
        {
            Assert.All(track.EnumerateObject(), m => Assert.Contains(m.Name, TrackMembers));
            string clip = track.GetProperty("clip").GetString()!;
            Assert.StartsWith($"audio/music/{piece}_", clip);
            Assert.True(File.Exists(Path.Combine(Content, clip)), $"{clip} is missing");
            Assert.All(track.GetProperty("stateIDs").EnumerateArray(), id => Assert.Contains(id.GetString(), stateIds));
            // A link maps one section name to another, so both its key and its value must be
            // sections that exist in the sound.
            foreach (var link in track.GetProperty("links").EnumerateObject())
            {
                Assert.Contains(link.Name, sections);
                Assert.Contains(link.Value.GetString(), sections);
            }
        }
        // Base layers play in every state; the excitement layers only in "combat".
        Assert.Contains(tracks, t => t.GetProperty("stateIDs").GetArrayLength() == 0);
        Assert.Contains(tracks, t => t.GetProperty("stateIDs").EnumerateArray().Select(e => e.GetString()).SequenceEqual(["combat"]));
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_track_carries_the_same_sections_and_fill_in_musical_order(string piece)
    {
        var clips = Clips(piece);
        var markers = Markers(clips[0]);
        // Layers play on top of each other, so a marker that differed in one track would send that
        // layer to another place than the rest.
        foreach (var clip in clips.Skip(1)) Assert.Equal(markers, Markers(clip));

        // Names come from the middle of the start labels, "section/A/start" giving "A", and are
        // sorted by sample position, so this checks the order in the sound and not the order of
        // the labels.
        var sections = SectionNames(markers);
        Assert.Equal(["Intro", "A", "B", "Finish"], sections);
        var samples = TestWave.Read(Path.Combine(Content, clips[0])).Samples.Length;
        foreach (var name in sections)
        {
            // A missing label throws here, so each section must carry all four. Intro may equal
            // start when there is no lead-in, but the body from start to end may not be empty.
            int intro = markers[$"section/{name}/intro"], start = markers[$"section/{name}/start"];
            int end = markers[$"section/{name}/end"], stop = markers[$"section/{name}/stop"];
            Assert.True(intro <= start && start < end && end <= stop && stop <= samples, $"{name}: {intro} {start} {end} {stop}");
            Assert.InRange((stop - end) / 44100.0, 1, 2); // a tail that rings over what follows
        }
        int fillIntro = markers["transition/Fill/intro"], fillEnd = markers["transition/Fill/end"], fillStop = markers["transition/Fill/stop"];
        Assert.True(fillIntro < fillEnd && fillEnd <= fillStop && fillStop <= samples);
        // Rejects labels outside the scheme, such as a misspelt one. A transition has no start
        // label, only intro, end and stop.
        Assert.All(markers.Keys, label => Assert.Matches(@"^(section/[^/]+/(intro|start|end|stop)|transition/[^/]+/(intro|end|stop))$", label));
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void All_layers_of_a_piece_play_together_without_clipping_and_each_is_heard(string piece)
    {
        var waves = Clips(piece).Select(c => TestWave.Read(Path.Combine(Content, c))).ToList();
        int length = waves[0].Samples.Length;
        // Equal lengths must be established before the loop below, which indexes each wave up to
        // the length of the first.
        Assert.All(waves, w => Assert.Equal((1, 44100, 16, length), (w.Channels, w.SampleRate, w.BitsPerSample, w.Samples.Length)));
        int peak = 0;
        for (int i = 0; i < length; i++)
        {
            // Summed as int because the layers together can pass the 16-bit range: three samples
            // of 20000 make 60000, which would wrap in a short and hide the clipping.
            int sum = 0;
            foreach (var w in waves) sum += w.Samples[i];
            peak = Math.Max(peak, Math.Abs(sum));
        }
        // The upper limit keeps the full mix below 32767, and the lower one keeps it from being
        // needlessly quiet.
        Assert.InRange(peak, 26000, 30000);
        // The cast to int matters: Math.Abs on a short throws for -32768.
        Assert.All(waves, w => Assert.True(w.Samples.Max(s => Math.Abs((int)s)) > 3000, "a layer that is all but silent"));
    }

    [Fact]
    public void The_sounds_fit_the_size_budget()
    {
        // Counts everything under the audio folder, effects and documents as well as music.
        long bytes = new DirectoryInfo(Path.Combine(Content, "audio")).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.InRange(bytes, 1, 35_000_000);
    }

    [Fact]
    public void The_generator_lays_out_regions_back_to_back_with_bodies_of_whole_bars()
    {
        foreach (var piece in MusicPieces.All)
        {
            var (cues, length, layout) = MusicRenderer.Layout(piece);
            // Running sum of region lengths, which is where the next region must start. Lengths of
            // 100 and 50 would need starts 0 and 100 and a total of 150, with no gap or overlap.
            int expected = 0;
            foreach (var (region, start, zero, regionLength) in layout)
            {
                Assert.Equal(expected, start);
                // Transitions are exempt from the bar rule; the 4 put in their place simply
                // passes.
                Assert.InRange(region.IsTransition ? 4 : region.Bars, 4, 8);
                expected += regionLength;
            }
            Assert.Equal(length, expected);
            // Labels must be unique because positions are looked up by label, where a repeat could
            // not be told apart.
            Assert.Equal(cues.Count, cues.Select(c => c.Label).Distinct().Count());
        }
    }

    private static List<string> Clips(string piece)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "audio", "music", piece + ".json")));
        return doc.RootElement.GetProperty("tracks").EnumerateArray().Select(t => t.GetProperty("clip").GetString()!).ToList();
    }

    private static Dictionary<string, int> Markers(string clip)
    {
        var wave = TestWave.Read(Path.Combine(Content, clip));
        // A cue stores its sample twice, and readers differ in which field they use, so the two
        // must agree.
        Assert.All(wave.Cues.Values, c => Assert.Equal(c.Position, c.SampleOffset));
        return wave.Markers();
    }

    // Sections in musical order: the order of their start markers.
    private static List<string> SectionNames(Dictionary<string, int> markers) =>
        markers.Where(m => m.Key.StartsWith("section/", StringComparison.Ordinal) && m.Key.EndsWith("/start", StringComparison.Ordinal))
            .OrderBy(m => m.Value).Select(m => m.Key.Split('/')[1]).ToList();
}
