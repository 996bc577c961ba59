/*
 * Parses a RIFF/WAVE byte array into format fields, 16-bit samples, cue points and cue labels,
 * asserting the container's structure on the way, so a malformed file fails the test during
 * parsing. Parse checks the 12-byte header and walks the chunks; an adtl list goes to ReadLabels,
 * which walks its sub-chunks by the same size and padding rule. Cues and Labels are filled
 * separately, in whichever order their chunks come, and share the cue id as key. Markers joins the
 * two and is meant for a finished parse.
 */
using System.Buffers.Binary;
using System.Text;

namespace SoundGen.Tests;

/// <summary>
/// A test's own reading of a WAV file: format, samples and labelled cues, walked chunk by chunk the way a
/// strict reader would, so the tests check the files rather than the writer's idea of them.
/// </summary>
public sealed class TestWave
{
    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    public int BitsPerSample { get; private set; }

    public short[] Samples { get; private set; } = [];

    /// <summary>Cue id → (position field, sample-offset field).</summary>
    public Dictionary<int, (int Position, int SampleOffset)> Cues { get; } = new();

    public Dictionary<int, string> Labels { get; } = new();

    public static TestWave Read(string path) => Parse(File.ReadAllBytes(path));

    public static TestWave Parse(byte[] bytes)
    {
        var wave = new TestWave();
        Assert.Equal("RIFF", Id(bytes, 0));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Id(bytes, 8));
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            string id = Id(bytes, pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            // Checked before the slice below, so a bad size fails with the chunk's name and not
            // with a bare range exception.
            Assert.True(pos + 8 + size <= bytes.Length, $"chunk '{id}' runs past the end of the file");
            var body = bytes.AsSpan(pos + 8, size);
            switch (id)
            {
                case "fmt ":
                    // Format tag 1 is integer PCM. The reads at 2, 4 and 14 pass over the byte
                    // rate and block align fields.
                    Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                    wave.Channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    wave.SampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    wave.BitsPerSample = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                    break;
                case "data":
                    // Two bytes make one entry and channels stay interleaved: 8 data bytes in
                    // stereo give left, right, left, right.
                    wave.Samples = new short[size / 2];
                    for (int i = 0; i < wave.Samples.Length; i++) wave.Samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                    break;
                case "cue ":
                    int count = BinaryPrimitives.ReadInt32LittleEndian(body);
                    // A 4-byte count, then 24 bytes per cue: two cues need a size of exactly 52.
                    Assert.Equal(4 + 24 * count, size);
                    for (int c = 0; c < count; c++)
                    {
                        var record = body.Slice(4 + 24 * c, 24);
                        Assert.Equal("data", Encoding.ASCII.GetString(record.Slice(8, 4)));
                        wave.Cues[BinaryPrimitives.ReadInt32LittleEndian(record)] =
                            (BinaryPrimitives.ReadInt32LittleEndian(record[4..]), BinaryPrimitives.ReadInt32LittleEndian(record[20..]));
                    }
                    break;
                case "LIST" when Encoding.ASCII.GetString(body[..4]) == "adtl":
                    ReadLabels(wave, body[4..]);
                    break;
            }
            // An odd-sized chunk is followed by a pad byte that its size leaves out: size 5 moves
            // on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        // Fails on stray bytes after the last chunk, and on a missing final pad byte, which leaves
        // pos one past the end.
        Assert.Equal(bytes.Length, pos);
        return wave;
    }

    /// <summary>Label text → sample of the cue it names.</summary>
    public Dictionary<string, int> Markers()
    {
        var markers = new Dictionary<string, int>(StringComparer.Ordinal);
        // Throws if two labels have the same text or a label's id has no cue.
        foreach (var (id, label) in Labels) markers.Add(label, Cues[id].SampleOffset);
        return markers;
    }

    private static void ReadLabels(TestWave wave, ReadOnlySpan<byte> list)
    {
        int pos = 0;
        while (pos + 8 <= list.Length)
        {
            string id = Encoding.ASCII.GetString(list.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(list[(pos + 4)..]);
            if (id == "labl")
            {
                var body = list.Slice(pos + 8, size);
                Assert.Equal(0, body[^1]);
                // The body is a 4-byte cue id, the text and a closing zero, which the range drops.
                // Add throws on a second label for one cue.
                wave.Labels.Add(BinaryPrimitives.ReadInt32LittleEndian(body), Encoding.UTF8.GetString(body[4..^1]));
            }
            pos += 8 + size + (size & 1);
        }
        Assert.Equal(list.Length, pos);
    }

    private static string Id(byte[] bytes, int at) => Encoding.ASCII.GetString(bytes, at, 4);
}
