/*
 * Builds three small wave files in memory, checks that the readers accept them whole, then sends
 * 1200 damaged copies of each through the three checks. The damage comes from a Random seeded by
 * the length of the fixture's name, so a failing run repeats with the same bytes while the
 * fixtures and the order of random draws stay unchanged. A null clip, overview or cue list counts
 * as a refusal and passes; what is returned instead must fit the file's size.
 */
using Keel.Audio;
using TalvikAudio.Wave;
using static Game.Tests.Audio.WaveFileBuilder;

namespace Game.Tests.Audio;

/// <summary>
/// Well-formed files cut short, with bytes flipped and with sizes overwritten, through the metadata reader, the
/// waveform overview and the clip decoder: none may throw, and nothing they return may be larger than the file.
/// </summary>
public class WaveFuzzTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    public static TheoryData<string> Fixtures() => ["stereo16 with markers", "float extensible", "24-bit unpadded"];

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Damaged_files_give_bounded_results_and_never_throw(string fixture)
    {
        byte[] good = Build(fixture);
        // A fixture that the readers refused outright would pass the runs below on null results
        // alone, so the whole file must give cues and a clip first.
        Assert.NotNull(Reader.Read(new MemoryStream(good), "good.wav").cues);
        Assert.NotNull(AudioClip.LoadWav(new MemoryStream(good), "good"));
        var random = new Random(fixture.Length * 7919);
        for (int run = 0; run < 1200; run++)
        {
            byte[] bytes = Damage(good, random);
            try
            {
                CheckMetadata(bytes);
                CheckOverview(bytes);
                CheckClip(bytes);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // Failed assertions pass the filter with their own message; other exceptions are
                // turned into a failure that names the run.
                Assert.Fail($"{fixture}, run {run}: {e}");
            }
        }
        Assert.Empty(_log.Errors);
    }

    private static void CheckMetadata(byte[] bytes)
    {
        var data = Reader.Read(new MemoryStream(bytes), "fuzz.wav");
        // A cue point takes 24 bytes on disk, so a 100-byte file can hold at most 4.
        if (data.cues != null) Assert.True(data.cues.Length <= bytes.Length / 24, $"{data.cues.Length} cues in {bytes.Length} bytes");
        // Under 8 bits the division gives 0 and the bound would prove nothing. The cast to long
        // keeps a wild sample count from wrapping in the product.
        if (data.bitRate >= 8 && data.channelCount > 0)
            Assert.True((long)data.sampleCount * (data.bitRate / 8) * data.channelCount <= bytes.Length, $"{data.sampleCount} frames in {bytes.Length} bytes");
        Assert.True(float.IsFinite(data.duration));
    }

    private static void CheckOverview(byte[] bytes)
    {
        var overview = Reader.GetDataChunk(new MemoryStream(bytes), 16);
        if (overview != null) Assert.Equal(16, overview.Length);
    }

    private static void CheckClip(byte[] bytes)
    {
        var clip = AudioClip.LoadWav(new MemoryStream(bytes), "fuzz");
        if (clip == null) return;
        Assert.True(clip.Samples.Length <= bytes.Length, $"{clip.Samples.Length} samples from {bytes.Length} bytes");
        // Flipped bits in float data can spell NaN or infinity, which must not come out as
        // samples.
        foreach (float s in clip.Samples) Assert.True(float.IsFinite(s));
    }

    private static byte[] Damage(byte[] good, Random random)
    {
        // One run in three is cut to a random length, from empty to whole. Both branches copy, so
        // the good bytes stay intact for the next run.
        byte[] bytes = random.Next(3) == 0 ? good[..random.Next(good.Length + 1)] : (byte[])good.Clone();
        // An empty array has no index to damage.
        if (bytes.Length == 0) return bytes;
        int flips = random.Next(1, 5);
        for (int i = 0; i < flips; i++)
        {
            int at = random.Next(bytes.Length);
            // Half the hits flip one bit; the others overwrite the aligned four bytes around the
            // index, so 42 changes bytes 40 to 43. The shift lets some values pass int.MaxValue,
            // and the last choice keeps them below 64.
            if (random.Next(2) == 0) bytes[at] ^= (byte)(1 << random.Next(8));
            else if (at + 4 <= bytes.Length) // a size or count that lies, often wildly
                BitConverter.TryWriteBytes(bytes.AsSpan(at & ~3), random.Next(2) == 0 ? (uint)random.Next() << random.Next(2) : (uint)random.Next(64));
        }
        return bytes;
    }

    /// <summary>
    /// A name without an arm of its own gets the 24-bit file, so the names here must match those in
    /// Fixtures.
    /// </summary>
    private static byte[] Build(string fixture) => fixture switch
    {
        "stereo16 with markers" => new WaveFileBuilder()
            .Chunk("JUNK", new byte[28])
            .Format(channels: 2)
            .Chunk("bext", new byte[41])
            .Data16(Sine16(200, channels: 2))
            .Cues((1, 0), (2, 50), (3, 120), (4, 199))
            .List("adtl", [Label(1, "section/A/intro"), Note(1, "odd"), Label(2, "section/A/start"), Label(3, "section/A/end"), Label(4, "section/A/stop")])
            .Build(),
        "float extensible" => new WaveFileBuilder()
            .Chunk("fmt ", ExtensibleFloatFormat())
            .List("adtl", [Label(7, "x"), Label(8, "y")], id: "list")
            .Cues([new CuePoint(7, 0, 10), new CuePoint(8, 0, 90)], id: "CUE ")
            .DataFloat(Enumerable.Range(0, 100).Select(i => MathF.Sin(i * 0.1f)).ToArray(), id: "DATA")
            .Chunk("iXML", "<BWFXML/>"u8.ToArray())
            .Build(),
        _ => new WaveFileBuilder()
            .Format(bits: 24)
            .Chunk("id3 ", new byte[17], pad: false)
            .Data(Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray())
            .Cues((1, 20))
            .Labels((1, "only"), (2, "extra"))
            .Build(),
    };

    private static byte[] ExtensibleFloatFormat()
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        // The type of each argument sets how many bytes are written, so the casts are part of the
        // layout. The rate fits the format: 48000 frames of 4 bytes make 192000 bytes a second.
        w.Write((ushort)0xFFFE); w.Write((ushort)1); w.Write(48000u); w.Write(192000u); w.Write((ushort)4); w.Write((ushort)32);
        // The 22 counts the bytes that follow it: 2 + 4 + 2 + 14.
        w.Write((ushort)22); w.Write((ushort)32); w.Write(4u);
        w.Write((ushort)3); w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        return body.ToArray();
    }
}
