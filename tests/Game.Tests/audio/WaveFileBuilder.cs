using System.Text;

namespace Game.Tests.Audio;

/// <summary>
/// Writes WAV files byte by byte, as other editors lay them out: chunks in the order they are added, ids in any
/// case, odd sizes with or without their pad byte, and sizes or counts that lie. The sizes are worked out here,
/// independently of the readers under test.
/// </summary>
public sealed class WaveFileBuilder
{
    private readonly List<byte[]> _chunks = [];
    private uint? _riffSize;
    private string _riffId = "RIFF";
    private string _formType = "WAVE";

    /// <summary>A cue point record: the marker's id, its position field, its data chunk id and its sample offset field.</summary>
    public readonly record struct CuePoint(uint Id, uint Position, uint SampleOffset = 0, uint DataChunkId = 0x61746164 /* "data" */);

    /// <summary>A canonical PCM format chunk (other codes and sizes by the arguments).</summary>
    public WaveFileBuilder Format(int channels = 1, int sampleRate = 44100, int bits = 16, ushort code = 1, string id = "fmt ", int extraBytes = 0)
    {
        var body = new BinaryWriterBuffer();
        int blockAlign = channels * bits / 8;
        body.U16(code).U16((ushort)channels).U32((uint)sampleRate).U32((uint)(sampleRate * blockAlign)).U16((ushort)blockAlign).U16((ushort)bits);
        if (extraBytes > 0) body.Bytes(new byte[extraBytes]);
        return Chunk(id, body.ToArray());
    }

    /// <summary>A data chunk of raw sample bytes.</summary>
    public WaveFileBuilder Data(byte[] samples, string id = "data", uint? claimedSize = null) => Chunk(id, samples, claimedSize);

    /// <summary>A data chunk of 16-bit samples (interleaved when there are several channels).</summary>
    public WaveFileBuilder Data16(short[] samples, string id = "data", uint? claimedSize = null)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), samples[i]);
        return Data(bytes, id, claimedSize);
    }

    /// <summary>A data chunk of 32-bit IEEE float samples.</summary>
    public WaveFileBuilder DataFloat(float[] samples, string id = "data", uint? claimedSize = null)
    {
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), samples[i]);
        return Data(bytes, id, claimedSize);
    }

    /// <summary>A cue chunk with 24-byte records; <paramref name="claimedCount"/> overrides the count field.</summary>
    public WaveFileBuilder Cues(IEnumerable<CuePoint> points, uint? claimedCount = null, string id = "cue ", uint? claimedSize = null)
    {
        var list = points.ToList();
        var body = new BinaryWriterBuffer().U32(claimedCount ?? (uint)list.Count);
        foreach (var p in list)
            body.U32(p.Id).U32(p.Position).U32(p.DataChunkId).U32(0).U32(0).U32(p.SampleOffset);
        return Chunk(id, body.ToArray(), claimedSize);
    }

    /// <summary>Cues whose position and sample offset both hold the marker, as most editors write them.</summary>
    public WaveFileBuilder Cues(params (uint Id, uint Position)[] points) =>
        Cues(points.Select(p => new CuePoint(p.Id, p.Position, p.Position)));

    /// <summary>A LIST chunk of the given type holding sub-chunks made with <see cref="Label"/>, <see cref="Note"/> or <see cref="SubChunk"/>.</summary>
    public WaveFileBuilder List(string listType, IEnumerable<byte[]> subChunks, string id = "LIST", uint? claimedSize = null)
    {
        var body = new BinaryWriterBuffer().Text(listType);
        foreach (var s in subChunks) body.Bytes(s);
        return Chunk(id, body.ToArray(), claimedSize);
    }

    /// <summary>An associated-data list of labels, in the order given.</summary>
    public WaveFileBuilder Labels(params (uint CueId, string Text)[] labels) =>
        List("adtl", labels.Select(l => Label(l.CueId, l.Text)));

    /// <summary>Any chunk; <paramref name="claimedSize"/> writes another size than the body's, <paramref name="pad"/> false leaves out the pad byte of an odd body.</summary>
    public WaveFileBuilder Chunk(string id, byte[] body, uint? claimedSize = null, bool pad = true)
    {
        _chunks.Add(Encode(id, body, claimedSize, pad));
        return this;
    }

    /// <summary>Bytes written as they are between chunks (garbage, a cut-off header).</summary>
    public WaveFileBuilder Raw(byte[] bytes)
    {
        _chunks.Add(bytes);
        return this;
    }

    /// <summary>Writes another RIFF size than the file's, or other ids for the header.</summary>
    public WaveFileBuilder Header(uint? riffSize = null, string riffId = "RIFF", string formType = "WAVE")
    {
        _riffSize = riffSize;
        _riffId = riffId;
        _formType = formType;
        return this;
    }

    public byte[] Build()
    {
        var file = new BinaryWriterBuffer().Text(_riffId);
        int body = 4 + _chunks.Sum(c => c.Length);
        file.U32(_riffSize ?? (uint)body).Text(_formType);
        foreach (var c in _chunks) file.Bytes(c);
        return file.ToArray();
    }

    /// <summary>Writes the file and returns its path.</summary>
    public string WriteTo(string path)
    {
        File.WriteAllBytes(path, Build());
        return path;
    }

    /// <summary>A "labl" sub-chunk: the cue id, then the text and its terminating zero.</summary>
    public static byte[] Label(uint cueId, string text, string id = "labl") => CueText(id, cueId, text);

    /// <summary>A "note" sub-chunk, laid out like a label.</summary>
    public static byte[] Note(uint cueId, string text, string id = "note") => CueText(id, cueId, text);

    public static byte[] SubChunk(string id, byte[] body, uint? claimedSize = null, bool pad = true) => Encode(id, body, claimedSize, pad);

    /// <summary>16-bit PCM of a sine at 440 Hz, 44.1 kHz, <paramref name="frames"/> frames per channel.</summary>
    public static short[] Sine16(int frames, int channels = 1, double amplitude = 0.5)
    {
        var samples = new short[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                samples[f * channels + c] = (short)Math.Round(Math.Sin(2 * Math.PI * 440 * f / 44100.0) * amplitude * short.MaxValue);
        return samples;
    }

    private static byte[] CueText(string id, uint cueId, string text)
    {
        var body = new BinaryWriterBuffer().U32(cueId).Bytes(Encoding.UTF8.GetBytes(text)).Bytes([0]);
        return Encode(id, body.ToArray(), null, pad: true);
    }

    private static byte[] Encode(string id, byte[] body, uint? claimedSize, bool pad)
    {
        var chunk = new BinaryWriterBuffer().Text(id).U32(claimedSize ?? (uint)body.Length).Bytes(body);
        if (pad && (body.Length & 1) != 0) chunk.Bytes([0]);
        return chunk.ToArray();
    }

    private sealed class BinaryWriterBuffer
    {
        private readonly MemoryStream _bytes = new();

        public BinaryWriterBuffer U16(ushort v) => Bytes(BitConverter.GetBytes(v));

        public BinaryWriterBuffer U32(uint v) => Bytes(BitConverter.GetBytes(v));

        /// <summary>An id or list type: exactly four bytes, zero-filled.</summary>
        public BinaryWriterBuffer Text(string fourCc)
        {
            var b = new byte[4];
            Encoding.ASCII.GetBytes(fourCc.AsSpan(0, Math.Min(4, fourCc.Length)), b);
            return Bytes(b);
        }

        public BinaryWriterBuffer Bytes(byte[] b)
        {
            _bytes.Write(b);
            return this;
        }

        public byte[] ToArray() => _bytes.ToArray();
    }
}
