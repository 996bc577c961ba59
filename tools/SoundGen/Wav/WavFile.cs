using System.Text;

namespace SoundGen.Wav;

/// <summary>
/// Encodes mono 16-bit PCM WAV files, with labelled cue points ("cue " and a LIST "adtl" of "labl"
/// chunks) after the samples. Each cue's sample goes into both its position and its sample-offset field,
/// since readers differ in which of the two they trust.
/// </summary>
public static class WavFile
{
    public const int BitsPerSample = 16;

    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate, IReadOnlyList<CuePoint>? cues = null)
    {
        cues ??= [];
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)BitsPerSample);

        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (double x in samples) w.Write(Quantise(x));

        if (cues.Count > 0) WriteCues(w, cues);

        w.Flush();
        var bytes = stream.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Rounds to the nearest 16-bit step; anything past full scale is held there rather than wrapping.</summary>
    public static short Quantise(double x) => (short)Math.Clamp(Math.Round(x * 32767, MidpointRounding.ToEven), -32768, 32767);

    private static void WriteCues(BinaryWriter w, IReadOnlyList<CuePoint> cues)
    {
        w.Write("cue "u8);
        w.Write(4 + 24 * cues.Count);
        w.Write(cues.Count);
        for (int i = 0; i < cues.Count; i++)
        {
            w.Write(i + 1);
            w.Write(cues[i].Sample);
            w.Write("data"u8);
            w.Write(0);
            w.Write(0);
            w.Write(cues[i].Sample);
        }

        var list = new MemoryStream();
        var l = new BinaryWriter(list, Encoding.ASCII);
        l.Write("adtl"u8);
        for (int i = 0; i < cues.Count; i++)
        {
            byte[] text = Encoding.UTF8.GetBytes(cues[i].Label);
            int size = 4 + text.Length + 1;
            l.Write("labl"u8);
            l.Write(size);
            l.Write(i + 1);
            l.Write(text);
            l.Write((byte)0);
            if ((size & 1) != 0) l.Write((byte)0);
        }
        l.Flush();
        w.Write("LIST"u8);
        w.Write((int)list.Length);
        w.Write(list.ToArray());
    }
}
