/*
 * Checks AudioClip.LoadWav against files put together by Wav, from plain formats to damaged
 * headers and unusual chunk layouts. Each test builds bytes, loads them through a stream or path,
 * then compares the clip's samples and format with the source signal. The captured log is the
 * second half of most checks: good files leave it empty, while rejected or shortened ones leave
 * exactly one warning. Clip names passed to the loader double as case labels, so a failure or a
 * warning can be traced to its row.
 */
using System.Text;
using Keel.Audio;
using Keel.Platform;

namespace Keel.Tests.Audio;

public class WavReaderTests : IDisposable
{
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, and field initialisers run before this
    /// body, so the log capture already exists when the engine is reset.
    /// </summary>
    public WavReaderTests() => Engine.Reset();

    public void Dispose() => _log.Dispose();

    // A short test signal: frame f, channel c.
    private static float Expected(int frame, int channel) => MathF.Sin(0.3f * frame + channel) * 0.8f;

    /// <summary>
    /// The integer tolerances allow about two quantisation steps: 8-bit steps are 1/128, so 1/64 is
    /// accepted. The signal peaks at 0.8, so clamping in the writer never affects the comparison.
    /// </summary>
    [Theory]
    [InlineData(1, 8, false, false, 1.0 / 64)]
    [InlineData(1, 16, false, false, 1.0 / 16384)]
    [InlineData(2, 24, false, false, 1.0 / 4_000_000)]
    [InlineData(2, 32, false, false, 1e-6)]
    [InlineData(1, 32, true, false, 0)]
    [InlineData(2, 32, true, true, 0)]     // WAVE_FORMAT_EXTENSIBLE wrapping float
    [InlineData(2, 24, false, true, 1.0 / 4_000_000)]
    [InlineData(1, 64, true, false, 1e-7)]
    public void Reads_pcm_and_float_formats(int channels, int bits, bool isFloat, bool extensible, double tolerance)
    {
        const int frames = 100;
        var bytes = Wav.Build(channels, 44100, bits, isFloat, extensible, frames, Expected);

        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "tone");

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(frames, clip.LengthSamples);
        Assert.Equal(frames / 44100f, clip.Length, 6);
        // Samples are interleaved by frame: in stereo, frame 3 of channel 1 is at index 3 * 2 + 1
        // = 7.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                Assert.Equal(Expected(f, c), clip.Samples[f * channels + c], tolerance + 1e-7);
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Sixteen_bit_samples_read_exactly_over_the_whole_range(int channels)
    {
        // An odd count of samples, so no run of whole vectors covers them.
        short[] values = [short.MinValue, -1, 0, 1, short.MaxValue, 12345, -23456, 7, -7, 300, -300, 16384, -16384, 2, -2];
        // Fifteen values make 15 mono frames, or 7 stereo frames with the last value left out.
        int frames = values.Length / channels;
        var body = new byte[frames * channels * 2];
        for (int i = 0; i < frames * channels; i++) BitConverter.TryWriteBytes(body.AsSpan(2 * i), values[i]);
        var bytes = Wav.Riff(Wav.FormatChunk(channels, 22050, 16, isFloat: false, extensible: false), Wav.Chunk("data", body));

        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "steps");

        Assert.NotNull(clip);
        Assert.Equal(frames, clip.LengthSamples);
        // Needs no tolerance: dividing a 16-bit integer by 32768, a power of two, is exact in a
        // float. short.MinValue gives exactly -1.
        for (int i = 0; i < frames * channels; i++) Assert.Equal(values[i] / 32768f, clip.Samples[i]);
    }

    [Fact]
    public void Skips_unknown_and_odd_sized_chunks_in_any_order()
    {
        var fmt = Wav.FormatChunk(1, 22050, 16, isFloat: false, extensible: false);
        var data = Wav.Chunk("data", new byte[] { 0x00, 0x40, 0x00, 0xC0 }); // +0.5, −0.5
        var junk = Wav.Chunk("LIST", Encoding.ASCII.GetBytes("odd")); // 3 bytes plus a pad byte
        // With data ahead of fmt, the reader has to keep the samples' place until it knows their
        // format. Missing the pad byte after the 3-byte chunk would make it look for the next id
        // one byte too early.
        var bytes = Wav.Riff(junk, data, fmt);

        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "x");

        Assert.NotNull(clip);
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.Samples.ToArray());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = Wav.Build(1, 44100, 16, false, false, 200, Expected);
        // Each row aims at one fault and keeps the rest plausible. Three channels get 12 bytes,
        // which is two whole 6-byte frames, so the channel count is the only thing to reject; "no
        // samples" holds one byte, less than a 2-byte frame.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not RIFF", Encoding.ASCII.GetBytes("this is not a wave file at all") },
            { "header only", good[..12] },
            { "no data chunk", Wav.Riff(Wav.FormatChunk(1, 44100, 16, false, false)) },
            { "no fmt chunk", Wav.Riff(Wav.Chunk("data", new byte[8])) },
            { "three channels", Wav.Riff(Wav.FormatChunk(3, 44100, 16, false, false), Wav.Chunk("data", new byte[12])) },
            { "12-bit samples", Wav.Riff(Wav.FormatChunk(1, 44100, 12, false, false), Wav.Chunk("data", new byte[8])) },
            { "zero sample rate", Wav.Riff(Wav.FormatChunk(1, 0, 16, false, false), Wav.Chunk("data", new byte[8])) },
            { "compressed", Wav.Riff(Wav.FormatChunk(1, 44100, 16, false, false, tag: 2), Wav.Chunk("data", new byte[8])) },
            { "no samples", Wav.Riff(Wav.FormatChunk(1, 44100, 16, false, false), Wav.Chunk("data", new byte[1])) },
        };
        // Keeps the 8-byte chunk header and 10 of the 16 body bytes. The fmt chunk must come last,
        // so that the file ends inside it while its size still claims 16.
        data.Add("cut-off fmt chunk", Wav.Riff(Wav.Chunk("JUNK", new byte[8]), Wav.Chunk("data", new byte[8]), Wav.FormatChunk(1, 44100, 16, false, false)[..18]));
        data.Add("RIFX", [.. "RIFX"u8, .. good[4..]]);

        var hugeFmt = Wav.Riff(Wav.Chunk("fmt ", new byte[16]));
        // Offset 16 is the fmt size field: 12 bytes of RIFF header plus the 4-byte id. The chunk
        // then claims 2147483647 bytes though only 16 follow, so its size cannot be used to
        // allocate or skip unchecked.
        BitConverter.GetBytes(0x7FFFFFFFu).CopyTo(hugeFmt, 16);
        data.Add("huge fmt chunk size", hugeFmt);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_unsupported_file_gives_null_and_one_warning(string why, byte[] bytes)
    {
        var clip = AudioClip.LoadWav(new MemoryStream(bytes), why);

        Assert.Null(clip);
        // Single fails on a second warning as well as on none, so a reader that reports the same
        // fault twice breaks this test.
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(why, warning);
    }

    public static TheoryData<string, byte[]> OtherEditorsFiles()
    {
        var samples = new byte[] { 0x00, 0x40, 0x00, 0xC0, 0x00, 0x20 }; // +0.5, −0.5, +0.25
        var fmt = Wav.FormatChunk(1, 22050, 16, isFloat: false, extensible: false);
        var odd = Wav.Chunk("bext", new byte[601]);
        // Without its pad the chunk takes 609 bytes, so the data chunk after it starts at an odd
        // offset and the reader must not skip a byte there.
        var unpadded = odd[..^1];
        // Cloned because the other rows share fmt, and the id is overwritten in place.
        var lowerFmt = (byte[])fmt.Clone();
        "FMT "u8.CopyTo(lowerFmt);
        // The rows with a replaced RIFF size keep everything from offset 8 on, so WAVE and the
        // chunks stay valid and only the outer size is wrong. All rows carry the same three
        // samples, which lets one test check them all.
        return new TheoryData<string, byte[]>
        {
            { "upper-case ids", Wav.Riff(lowerFmt, [.. "DATA"u8, .. Wav.Chunk("data", samples)[4..]]) },
            { "chunks around the data", Wav.Riff(Wav.Chunk("JUNK", new byte[28]), odd, fmt, Wav.Chunk("iXML", "<BWFXML/>"u8.ToArray()),
                Wav.Chunk("LIST", "INFOISFT"u8.ToArray()), Wav.Chunk("data", samples), Wav.Chunk("id3 ", new byte[33]), Wav.Chunk("list", new byte[4])) },
            { "odd chunk without its pad byte", Wav.Riff(fmt, unpadded, Wav.Chunk("data", samples)) },
            { "streaming RIFF size 0", [.. "RIFF"u8, 0, 0, 0, 0, .. Wav.Riff(fmt, Wav.Chunk("data", samples))[8..]] },
            { "RIFF size past the end", [.. "RIFF"u8, 0xFF, 0xFF, 0xFF, 0xFF, .. Wav.Riff(fmt, Wav.Chunk("data", samples))[8..]] },
            { "trailing bytes after RIFF", [.. Wav.Riff(fmt, Wav.Chunk("data", samples)), 1, 2, 3] },
        };
    }

    [Theory]
    [MemberData(nameof(OtherEditorsFiles))]
    public void Reads_the_layouts_other_editors_write(string why, byte[] bytes)
    {
        var clip = AudioClip.LoadWav(new MemoryStream(bytes), why);

        Assert.NotNull(clip);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f }, clip.Samples.ToArray());
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Cutting 101 of the 400 sample bytes leaves 299, which is 149 whole frames and a dropped odd
    /// byte. The last case claims a single byte too many and must still warn, although all 200
    /// frames are present.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFF0u, 101)] // a cut-off recording: the data claims more than the file has
    [InlineData(0xFFFFFFF0u, 0)]
    [InlineData(401u, 0)]
    public void Audio_cut_short_plays_the_frames_the_file_holds_with_a_warning(uint claimedDataSize, int bytesCut)
    {
        var good = Wav.Build(1, 44100, 16, false, false, 200, Expected);
        var bytes = good[..^bytesCut];
        // Measured from the uncut length, since the cut removes bytes only from the end: 444 - 4 -
        // 400 = 40 in either case.
        BitConverter.GetBytes(claimedDataSize).CopyTo(bytes, good.Length - 4 - 200 * 2); // the data size sits just before its samples

        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "cut");

        Assert.NotNull(clip);
        int frames = (400 - bytesCut) / 2;
        Assert.Equal(frames, clip.LengthSamples);
        for (int f = 0; f < frames; f++) Assert.Equal(Expected(f, 0), clip.Samples[f], 1e-4);
        Assert.Contains($"'cut' is cut short: its data chunk claims {claimedDataSize} bytes but the file holds {400 - bytesCut}; playing the {frames} frames", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void Loads_from_a_path_and_names_the_clip_after_the_file()
    {
        using var dir = new TempDirectory("keel-wav-");
        string path = dir.File("splash.wav");
        File.WriteAllBytes(path, Wav.Build(2, 48000, 16, false, false, 10, Expected));

        var clip = AudioClip.LoadWav(path);
        var missing = AudioClip.LoadWav(dir.File("missing.wav"));

        Assert.NotNull(clip);
        Assert.Equal("splash", clip.Name);
        Assert.Equal(10, clip.LengthSamples);
        Assert.Null(missing);
        // The single warning belongs to the missing file, which also proves that loading the good
        // one logged nothing.
        Assert.Contains("missing.wav", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_stream_that_cannot_seek_is_read_too()
    {
        var bytes = Wav.Build(1, 8000, 16, false, false, 50, Expected);
        var clip = AudioClip.LoadWav(new ForwardOnlyStream(bytes), "pipe");
        Assert.NotNull(clip);
        Assert.Equal(50, clip.LengthSamples);
    }

    /// <summary>
    /// Keeps MemoryStream's reading but refuses Length and reports no seeking, so a loader that
    /// sizes its buffer from the stream's length would throw here.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
    }
}
