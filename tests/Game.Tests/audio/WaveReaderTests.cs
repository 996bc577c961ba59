/*
 * Pins down what the wave reader makes of well-formed, unusual and false files. Most tests
 * describe a file with WaveFileBuilder, write it to a temp directory through the Read helper and
 * compare the metadata that comes back; the overview and primitive-read tests work on memory
 * streams instead. The log capture lasts as long as the test, so a test can demand one exact
 * warning or none at all. Errors that a test provokes on purpose are announced through
 * LoggedErrors before the call.
 */
using System.Text;
using Keel.Platform;
using TalvikAudio.Wave;
using static Game.Tests.Audio.WaveFileBuilder;

namespace Game.Tests.Audio;

public class WaveReaderTests : IDisposable
{
    private readonly TempDirectory _dir = new("wave-reader-");
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The file name matters to some tests, because the reader puts it in its description and
    /// warnings. The null check here lets callers use the result directly.
    /// </summary>
    private Metadata Read(WaveFileBuilder file, string name = "track.wav")
    {
        var data = Reader.GetMetadata(file.WriteTo(_dir.File(name)));
        Assert.NotNull(data);
        return data;
    }

    /// <summary>
    /// An unnamed cue shows as "-", so a missing name stays visible at its place in the expected
    /// array.
    /// </summary>
    private static string[] Names(Metadata data) => data.cues!.Select(c => c.name ?? "-").ToArray();

    [Fact]
    public void A_canonical_stereo_file_gives_its_format_length_and_description()
    {
        var file = new WaveFileBuilder().Format(channels: 2, sampleRate: 44100, bits: 16).Data(new byte[441_000]);

        var data = Read(file, "canon.wav");

        // Two channels of 2 bytes make 4 bytes a frame: 441000 / 4 = 110250 frames, and 110250 /
        // 44100 = 2.5 s.
        Assert.Equal(110_250u, data.sampleCount);
        Assert.Equal(2.5f, data.duration);
        // The 44 bytes are the 12-byte RIFF header, the format chunk of 8 + 16 and the 8-byte data
        // header.
        Assert.Equal(441_000u + 44, data.fileBytes);
        Assert.Equal(
            "canon.wav\nDuration: 2.5 s\nSize: 441044\nRiff type ID: WAVE\nCompression code: 1\nChannel count: 2\n" +
            "Sample rate: 44100\nAvg bytes per sec: 176400\nBlock align: 4\nBitrate: 16\nSample count: 110250\nNo cues",
            data.GetAllMetadataAsString());
        Assert.Null(data.cues);
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("fmt ", "data", "cue ", "LIST", "adtl", "labl")]
    [InlineData("FMT ", "DATA", "CUE ", "list", "ADTL", "LABL")]
    [InlineData("Fmt ", "Data", "Cue ", "List", "Adtl", "Labl")]
    public void Chunk_ids_match_in_any_case(string fmt, string dataId, string cue, string list, string adtl, string labl)
    {
        var file = new WaveFileBuilder()
            .Format(id: fmt)
            .Data16(new short[100], id: dataId)
            .Cues([new CuePoint(1, 40, 40)], id: cue)
            .List(adtl, [Label(1, "section/A/start", labl)], id: list);

        var data = Read(file);

        Assert.Equal(100u, data.sampleCount);
        // The chunk ID is "data" read as a little-endian number, 1635017060 in decimal. It is the
        // same in all three rows, whatever the case of the data chunk's own id.
        Assert.Equal(new Cue { ID = 1, name = "section/A/start", position = 40, dataChunkID = 0x61746164 }, Assert.Single(data.cues!));
        Assert.EndsWith("Cues:\n - ID: 1 - Name: section/A/start - Position: 40 - dataChunkID: 1635017060\n", data.GetAllMetadataAsString());
    }

    [Fact]
    public void Labels_name_their_cues_past_notes_of_odd_size_and_other_editors_chunks()
    {
        // The note carries the id of cue 2 and comes before the labels, so a reader that took
        // notes for labels would name that cue "odd".
        var file = new WaveFileBuilder()
            .Chunk("JUNK", new byte[28])
            .Format(bits: 32, code: 3)
            .Chunk("bext", new byte[603])               // odd, padded
            .Chunk("iXML", Encoding.UTF8.GetBytes("<BWFXML/>"))
            .DataFloat(new float[300])
            .Cues((1, 0), (2, 100), (3, 200))
            .List("adtl", [Note(2, "odd"), Label(1, "Intro"), Label(2, "Verse"), Label(3, "Chorus")])
            .Chunk("id3 ", new byte[33]);

        var data = Read(file);

        Assert.Equal(3u, data.compressionCode);
        Assert.Equal(32u, data.bitRate);
        Assert.Equal(300u, data.sampleCount);
        Assert.Equal(["Intro", "Verse", "Chorus"], Names(data)); // "Verse\0" loses its zero
        Assert.Equal([0u, 100u, 200u], data.cues!.Select(c => c.position));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Odd_chunks_without_their_pad_byte_do_not_hide_the_chunks_after_them()
    {
        // With 17 bytes and no pad the next chunk starts at an odd offset, where a reader that
        // skips a pad byte regardless would land one byte too far. The 5-byte note sets the same
        // trap inside the label list.
        var file = new WaveFileBuilder()
            .Format()
            .Chunk("bext", new byte[17], pad: false)
            .Data16(new short[150])
            .Cues((1, 5), (2, 7))
            .List("adtl", [SubChunk("note", [1, 0, 0, 0, (byte)'x'], pad: false), Label(1, "one"), Label(2, "two")]);

        var data = Read(file);

        Assert.Equal(150u, data.sampleCount);
        Assert.Equal(["one", "two"], Names(data));
    }

    [Fact]
    public void A_label_names_the_cue_with_its_id_whatever_the_order_and_falls_back_to_its_place()
    {
        var file = new WaveFileBuilder().Format().Data16(new short[10])
            .Cues((10, 0), (20, 5), (30, 9))
            .Labels((30, "third"), (10, "first"), (99, "orphan"));

        var data = Read(file);

        Assert.Equal(["first", "-", "third"], Names(data));
        // The label with an unknown id takes the unnamed cue at its own place (the third label, the third cue, is
        // named already), so it is dropped with a warning rather than renaming another cue.
        Assert.Equal([10u, 20u, 30u], data.cues!.Select(c => c.ID));
        Assert.Contains("1 label(s) that name no cue point", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void Labels_without_matching_ids_fill_the_cues_in_order_and_take_their_ids()
    {
        var file = new WaveFileBuilder().Format().Data16(new short[10])
            .Cues((1, 0), (2, 5))
            .Labels((7, "a"), (8, "b"));

        var data = Read(file);

        Assert.Equal(["a", "b"], Names(data));
        // No label id matches a cue, so the labels go by place and each cue takes over its label's
        // id: 1 becomes 7 and 2 becomes 8.
        Assert.Equal([7u, 8u], data.cues!.Select(c => c.ID));
    }

    [Fact]
    public void A_label_list_before_the_cue_chunk_still_names_the_cues()
    {
        // Names can only be given once the cues are known, so labels read earlier have to be kept.
        // They are also in reverse order, which shows that the id decides and not the place.
        var file = new WaveFileBuilder().Format().Data16(new short[10])
            .Labels((2, "end"), (1, "start"))
            .Cues((1, 0), (2, 9));

        Assert.Equal(["start", "end"], Names(Read(file)));
    }

    [Fact]
    public void Labels_beyond_the_cues_are_ignored_with_a_warning()
    {
        // Labels 2 and 3 match no id and have no cue at their place either; one warning counts
        // them both.
        var file = new WaveFileBuilder().Format().Data16(new short[10])
            .Cues((1, 0))
            .Labels((1, "one"), (2, "two"), (3, "three"));

        var data = Read(file, "extra.wav");

        Assert.Equal(["one"], Names(data));
        Assert.Equal("extra.wav has 2 label(s) that name no cue point; they were ignored.", Assert.Single(_log.Warnings));
    }

    [Theory]
    [InlineData(new uint[] { 0, 0, 0 }, new uint[] { 100, 0, 300 }, new uint[] { 100, 0, 300 })] // positions left at 0: the offsets hold the markers
    [InlineData(new uint[] { 0, 50, 70 }, new uint[] { 1, 2, 3 }, new uint[] { 0, 50, 70 })]      // real positions win
    [InlineData(new uint[] { 0, 0 }, new uint[] { 0, 0 }, new uint[] { 0, 0 })]                  // markers at the start
    public void Positions_come_from_the_sample_offsets_when_every_position_field_is_zero(uint[] positions, uint[] offsets, uint[] expected)
    {
        // The choice is made for the whole set and not cue by cue. In the second row the first
        // position is 0 and stays 0, although its offset is 1, because the other positions are
        // filled in.
        var points = positions.Select((p, k) => new CuePoint((uint)k + 1, p, offsets[k]));
        var file = new WaveFileBuilder().Format().Data16(new short[400]).Cues(points);

        var data = Read(file);

        Assert.Equal(expected, data.cues!.Select(c => c.position));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_cue_count_larger_than_its_chunk_holds_is_clamped_with_a_warning()
    {
        // The claimed count is the largest a 32-bit field can hold, and times 24 bytes it would
        // wrap in 32 bits. The reader has to go by the chunk's size, which has room for two
        // points.
        var file = new WaveFileBuilder().Format().Data16(new short[10])
            .Cues([new CuePoint(1, 3, 3), new CuePoint(2, 6, 6)], claimedCount: 0xFFFFFFFF);

        var data = Read(file, "many.wav");

        Assert.Equal([3u, 6u], data.cues!.Select(c => c.position));
        Assert.Equal("The cue chunk of many.wav counts 4294967295 cue points but the chunk holds 2; reading 2.", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_data_chunk_that_claims_more_than_the_file_counts_the_samples_there()
    {
        // The 200 shorts take 400 bytes, which at 4 bytes a frame is 100 frames, whatever the
        // header claims.
        var file = new WaveFileBuilder().Format(channels: 2).Data16(new short[200], claimedSize: 0x7FFFFFF0);

        var data = Read(file, "cut.wav");

        Assert.Equal(100u, data.sampleCount);
        Assert.Contains("The data chunk of cut.wav claims 2147483632 bytes but the file holds 400", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_format_chunk_after_the_data_still_gives_the_sample_count()
    {
        // The frame size is unknown while the data chunk is passed, so the count has to wait for
        // the format: 300 samples / 3 channels = 100.
        var data = Read(new WaveFileBuilder().Data16(new short[300]).Format(channels: 3));
        Assert.Equal(100u, data.sampleCount);
    }

    [Fact]
    public void A_file_without_a_format_chunk_has_no_samples_and_no_duration()
    {
        // There is no frame size or sample rate to divide by, and the results must be plain zeros
        // rather than NaN.
        var data = Read(new WaveFileBuilder().Data16(new short[300]));
        Assert.Equal(0u, data.sampleCount);
        Assert.Equal(0f, data.duration);
    }

    [Theory]
    [InlineData("song.WAV")]
    [InlineData("song.mp3")]
    [InlineData("song")]
    public void Other_extensions_are_refused_with_a_warning(string name)
    {
        // The content is valid in each row, so only the name can cause the refusal. The extension
        // is compared with its case, unlike chunk ids: "song.WAV" is refused.
        string path = new WaveFileBuilder().Format().Data16(new short[4]).WriteTo(_dir.File(name));

        Assert.Null(Reader.GetMetadata(path));
        Assert.Equal("Only extensions .wav and .bwf are supported for reading metadata: " + path, Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_broadcast_wave_extension_is_read()
    {
        Assert.Equal(4u, Read(new WaveFileBuilder().Format().Data16(new short[4]), "take.bwf").sampleCount);
    }

    [Fact]
    public void A_missing_file_is_an_error_and_none()
    {
        string path = _dir.File("gone.wav");
        // The path was never written to, so the reader must log this error and return null instead
        // of throwing.
        using var expected = LoggedErrors.Expect("Couldn't locate file: " + path);
        Assert.Null(Reader.GetMetadata(path));
    }

    [Fact]
    public void The_walk_stops_after_1001_chunks()
    {
        var file = new WaveFileBuilder().Format();
        // An empty chunk is only its header, so the file stays small while it passes the limit of
        // 1001.
        for (int i = 0; i < 1100; i++) file.Chunk("JUNK", []);

        using var expected = LoggedErrors.Expect("Cancelled infinite loop upon reading wave file metadata...");
        var data = Read(file);

        // Stopping early keeps what was read so far: the format chunk came first, so its sample
        // rate is there.
        Assert.Equal(44100u, data.sampleRate);
    }

    [Fact]
    public void The_overview_averages_the_magnitude_of_16_bit_pcm()
    {
        // The first entry is (100 + 300 + 50 + 50) / 4 = 125. The second is (1000 + 1000 + 7 + 7)
        // / 4 = 503.5, cut to 503.
        short[] samples = [100, -300, 50, -50, 1000, 1000, -7, 7, 1, 2];
        var bytes = new WaveFileBuilder().Chunk("LIST", Encoding.ASCII.GetBytes("INFOxyz")).Format(channels: 2).Data16(samples).Build();

        var overview = Reader.GetDataChunk(new MemoryStream(bytes), 2);

        // 5 frames make 2 frames (4 samples) an entry; the last frame is left over.
        Assert.Equal([125, 503], overview!);
    }

    [Theory]
    [InlineData(8, 1)]   // not 16-bit
    [InlineData(16, 3)]  // not PCM
    [InlineData(16, 0)]  // no data chunk
    public void The_overview_is_none_without_16_bit_pcm_data(int bits, ushort code)
    {
        // A code of 0 is this test's own mark for leaving out the data chunk; the format is then
        // written as PCM, so that only the missing data can give null.
        var file = new WaveFileBuilder().Format(bits: bits, code: code == 0 ? (ushort)1 : code);
        if (code != 0) file.Data(new byte[64]);
        Assert.Null(Reader.GetDataChunk(new MemoryStream(file.Build()), 4));
    }

    [Fact]
    public void Primitive_reads_are_little_endian_and_read_0xFF_past_the_end()
    {
        // The reads below use up these 14 bytes in turn, so their order and widths must match the
        // array.
        var stream = new MemoryStream([0x01, 0x02, 0x03, 0xFE, 0xFF, 0x41, 0x00, 0x34, 0x12, 0x00, 0x00, 0x80, 0x3F, 0x7F]);

        // The three bytes fill the top of the int and leave the lowest byte 0, which puts the sign
        // bit of the 24-bit sample in the int's own sign bit.
        Assert.Equal(0x02 << 16 | 0x01 << 8 | 0x03 << 24, Reader.GetInt24(stream));
        Assert.Equal(-2, Reader.GetInt16(stream));
        Assert.Equal("A", Reader.GetString(stream, 2));
        Assert.Equal(0x1234u, Reader.GetUInt(stream, 2));
        Assert.Equal(1f, Reader.GetFloat(stream));
        Assert.Equal(0x7F, Reader.GetByte(stream));
        // The stream is at its end here. The two bytes asked for read as 0xFF, and the array is
        // filled up with zeros to four bytes.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0, 0 }, Reader.ReadBytes(stream, 2));
        Assert.Equal(-1, Reader.GetInt32(stream));
        Assert.Empty(Reader.ReadBytes(stream, 1_000_000_000)); // never more than the stream holds
    }
}
