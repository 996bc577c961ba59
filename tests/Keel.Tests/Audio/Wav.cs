/*
 * Assembles WAV files in memory from nested byte arrays: format and data chunks are each built
 * whole, then joined behind a RIFF header. Build runs that path for a signal given as a function
 * of frame and channel, while tests call the chunk helpers directly to make unusual or broken
 * layouts. Arguments are written as given, so a zero rate or 12-bit format reaches the header
 * unchanged.
 */
using System.Text;

namespace Keel.Tests.Audio;

/// <summary>Builds WAV files byte by byte, so the reader is tested against files written independently of it.</summary>
internal static class Wav
{
    public static byte[] Build(int channels, int rate, int bits, bool isFloat, bool extensible, int frames, Func<int, int, float> sample)
    {
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                WriteSample(w, sample(f, c), bits, isFloat);
        return Riff(FormatChunk(channels, rate, bits, isFloat, extensible), Chunk("data", data.ToArray()));
    }

    public static byte[] FormatChunk(int channels, int rate, int bits, bool isFloat, bool extensible, ushort? tag = null)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        int blockAlign = channels * bits / 8;
        // The extensible tag wins over an explicit tag; the real sample format then goes into the
        // extension below.
        w.Write(extensible ? (ushort)0xFFFE : tag ?? (ushort)(isFloat ? 3 : 1));
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * blockAlign));
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 2 + 4 + 2 + 14 = 22.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 2 ? 3u : 4u);
            w.Write((ushort)(isFloat ? 3 : 1));
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        return Chunk("fmt ", body.ToArray());
    }

    public static byte[] Chunk(string id, byte[] body)
    {
        var chunk = new MemoryStream();
        var w = new BinaryWriter(chunk);
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write((uint)body.Length);
        w.Write(body);
        // RIFF chunks start at even offsets. The pad byte is left out of the size, so a 3-byte
        // body claims 3 but occupies 12 bytes with its header.
        if ((body.Length & 1) != 0) w.Write((byte)0);
        return chunk.ToArray();
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The size leaves out the RIFF id and itself but includes the four bytes of WAVE.
        w.Write((uint)(4 + chunks.Sum(c => c.Length)));
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        foreach (var c in chunks) w.Write(c);
        return file.ToArray();
    }

    private static void WriteSample(BinaryWriter w, float s, int bits, bool isFloat)
    {
        if (isFloat)
        {
            if (bits == 64) w.Write((double)s);
            else w.Write(s);
            return;
        }
        switch (bits)
        {
            case 8:
                // Eight-bit samples are unsigned around 128, so 1.0 gives 256 and is clamped to
                // 255.
                w.Write((byte)Math.Clamp((int)MathF.Round(s * 128f) + 128, 0, 255));
                break;
            case 16:
                w.Write((short)Math.Clamp((int)MathF.Round(s * 32768f), short.MinValue, short.MaxValue));
                break;
            case 24:
                int v = Math.Clamp((int)MathF.Round(s * 8388608f), -8388608, 8388607);
                w.Write((byte)v);
                w.Write((byte)(v >> 8));
                w.Write((byte)(v >> 16));
                break;
            default:
                // Computed in double because a float cannot hold int.MaxValue exactly, and
                // clamping 1.0 must land on it.
                w.Write((int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue));
                break;
        }
    }
}
