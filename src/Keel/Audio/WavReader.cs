using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Keel.Platform;

namespace Keel.Audio;

/// <summary>
/// Reads RIFF/WAVE files into clips: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or
/// 64 bits, mono or stereo, plain or extensible format headers, as the editors of the world write them
/// (ids in either case, any other chunks before or after the audio, odd chunks with or without their pad
/// byte). The whole file is read into memory first and every chunk size is bounded by what is really
/// there, so a damaged or hostile header can neither run past the end nor make the reader loop or
/// allocate without bound; audio cut short plays what the file holds, with a warning.
/// </summary>
public static class WavReader
{
    /// <summary>Files larger than this are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip? Read(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (!File.Exists(path)) return Fail(path, "the file does not exist");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Read(stream, name, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(path, e.Message);
        }
    }

    public static AudioClip? Read(Stream stream, string name) => Read(stream, name, name);

    private static AudioClip? Read(Stream stream, string name, string label)
    {
        byte[]? bytes;
        try
        {
            bytes = ReadAll(stream);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            return Fail(label, e.Message);
        }
        if (bytes == null) return Fail(label, $"the file is larger than {MaxFileBytes} bytes");
        return Parse(bytes, name, label);
    }

    private static byte[]? ReadAll(Stream stream)
    {
        if (stream.CanSeek)
        {
            long remaining = stream.Length - stream.Position;
            if (remaining > MaxFileBytes) return null;
            var exact = new byte[remaining];
            stream.ReadExactly(exact);
            return exact;
        }
        using var copy = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (copy.Length + read > MaxFileBytes) return null;
            copy.Write(chunk, 0, read);
        }
        return copy.ToArray();
    }

    private static AudioClip? Parse(ReadOnlySpan<byte> file, string name, string label)
    {
        if (file.Length < 12) return Fail(label, "the file is too short for a RIFF header");
        if (!IsId(file, 0, "RIFF")) return Fail(label, "it is not a RIFF file");
        if (!IsId(file, 8, "WAVE")) return Fail(label, "the RIFF file is not WAVE audio");

        // The RIFF size is not trusted: recorders that stream leave it at 0 or at its maximum, and a cut-off file
        // claims more than it holds. The walk goes by the chunks themselves, bounded by the bytes really there.
        WavFormat? format = null;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        string? shortfall = null;
        long pos = 12;
        while (pos + 8 <= file.Length && (format == null || !haveData))
        {
            var header = file.Slice((int)pos, 8);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            long bodyStart = pos + 8;
            int held = (int)Math.Min(size, file.Length - bodyStart);
            var body = file.Slice((int)bodyStart, held);
            if (IsId(header, 0, "fmt "))
            {
                format = ReadFormat(body, out string? problem);
                if (format == null) return Fail(label, problem!);
            }
            else if (IsId(header, 0, "data") && !haveData)
            {
                data = body;
                haveData = true;
                if (held < size) shortfall = $"its data chunk claims {size} bytes but the file holds {held}";
            }
            pos = NextChunk(file, bodyStart, size);
        }

        if (format == null) return Fail(label, "it has no 'fmt ' chunk");
        if (!haveData) return Fail(label, "it has no 'data' chunk");
        var clip = Decode(data, format.Value, name, label);
        if (clip != null && shortfall != null)
            Log.Warning($"Audio: WAV '{label}' is cut short: {shortfall}; playing the {clip.LengthSamples} frames it holds.");
        return clip;
    }

    // Chunks are word aligned, so an odd body is followed by a pad byte; some writers leave it out, which is
    // seen when no chunk header starts after the pad byte but one starts at the pad byte itself.
    private static long NextChunk(ReadOnlySpan<byte> file, long bodyStart, uint size)
    {
        long next = bodyStart + size + (size & 1);
        if ((size & 1) != 0 && !IsChunkHeader(file, next) && IsChunkHeader(file, next - 1)) return next - 1;
        return next;
    }

    // An id of letters, digits, spaces or underscores ("fmt ", "iXML", "_PMX") and a size that fits in the file.
    private static bool IsChunkHeader(ReadOnlySpan<byte> file, long at)
    {
        if (at + 8 > file.Length) return false;
        for (int i = 0; i < 4; i++)
            if (!IsIdCharacter(file[(int)at + i])) return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(file[(int)(at + 4)..]) <= file.Length - at - 8;
    }

    private static bool IsIdCharacter(int c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or ' ' or '_';

    private static WavFormat? ReadFormat(ReadOnlySpan<byte> body, out string? problem)
    {
        problem = null;
        if (body.Length < 16)
        {
            problem = "the 'fmt ' chunk is too short";
            return null;
        }
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);

        if (tag == FormatExtensible)
        {
            if (body.Length < 40)
            {
                problem = "the extensible 'fmt ' chunk is too short";
                return null;
            }
            tag = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // first bytes of the sub-format GUID
        }

        bool isFloat = tag == FormatFloat;
        if (tag != FormatPcm && !isFloat) problem = $"sample format {tag} is not supported (only PCM and IEEE float)";
        else if (channels is not (1 or 2)) problem = $"{channels} channels are not supported (only mono and stereo)";
        else if (rate == 0 || rate > 768_000) problem = $"the sample rate {rate} Hz is not usable";
        else if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32)) problem = $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported";
        else if (blockAlign < channels * (bits / 8)) problem = $"the block size {blockAlign} is too small for {channels} channels of {bits} bits";
        if (problem != null) return null;
        return new WavFormat(isFloat, channels, (int)rate, bits, blockAlign);
    }

    private static AudioClip? Decode(ReadOnlySpan<byte> data, WavFormat format, string name, string label)
    {
        int frames = data.Length / format.BlockAlign;
        if (frames == 0) return Fail(label, "it holds no samples");
        int bytesPerSample = format.Bits / 8;
        var samples = new float[frames * format.Channels];
        if (IsPacked16(format))
        {
            DecodePacked16(data[..(samples.Length * 2)], samples);
            return AudioClip.FromOwnedSamples(name, samples, format.Channels, format.SampleRate);
        }
        int n = 0;
        for (int f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * format.BlockAlign, format.BlockAlign);
            for (int c = 0; c < format.Channels; c++)
            {
                float s = DecodeSample(frame.Slice(c * bytesPerSample, bytesPerSample), format);
                samples[n++] = float.IsFinite(s) ? s : 0f;
            }
        }
        return AudioClip.FromOwnedSamples(name, samples, format.Channels, format.SampleRate);
    }

    // The common layout (16-bit PCM, no padding in a frame) is read as one run of samples: the music's
    // stems are megabytes, and a slice per sample made their decoding a visible part of a level's load.
    private static bool IsPacked16(WavFormat format) =>
        BitConverter.IsLittleEndian && !format.IsFloat && format.Bits == 16 && format.BlockAlign == 2 * format.Channels;

    private static void DecodePacked16(ReadOnlySpan<byte> data, float[] samples)
    {
        var source = MemoryMarshal.Cast<byte, short>(data);
        // A power of two: the product is the quotient DecodeSample gives, bit for bit.
        const float scale = 1f / 32768f;
        for (int i = 0; i < samples.Length; i++) samples[i] = source[i] * scale;
    }

    private static float DecodeSample(ReadOnlySpan<byte> b, WavFormat format)
    {
        if (format.IsFloat)
            return format.Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        return format.Bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    // Editors differ in the case of their ids ("data", "DATA", "LIST", "list"), so ids compare without it.
    private static bool IsId(ReadOnlySpan<byte> span, int offset, string id)
    {
        for (int i = 0; i < 4; i++)
            if (char.ToUpperInvariant((char)span[offset + i]) != char.ToUpperInvariant(id[i])) return false;
        return true;
    }

    private static AudioClip? Fail(string label, string reason)
    {
        Log.Warning($"Audio: could not read WAV '{label}': {reason}.");
        return null;
    }

    private readonly record struct WavFormat(bool IsFloat, int Channels, int SampleRate, int Bits, int BlockAlign);
}
