using System.Text;
using Keel.Platform;

namespace TalvikAudio.Wave
{
    /// <summary>
    /// Reads the header and the named cue points of a RIFF WAVE file without decoding its audio, and computes a
    /// coarse waveform overview of 16-bit PCM. Files come from many editors, so every size the file states is
    /// bounded by the bytes it really holds: a damaged file gives what can be read and a warning, never an
    /// exception or an allocation larger than the file.
    /// </summary>
    public static class Reader
    {
        /// <summary>The most chunks one walk reads; a damaged file cannot keep it going longer.</summary>
        public const int MaxChunks = 1001;

        /// <summary>The most chunk headers the waveform overview passes while looking for the data.</summary>
        public const int MaxOverviewHeaders = 99;

        private const int CueRecordBytes = 24;

        public static Metadata? GetMetadata(string path)
        {
            if (!File.Exists(path))
            {
                Log.Error("Couldn't locate file: " + path);
                return null;
            }
            string extension = Path.GetExtension(path);
            if (extension != ".wav" && extension != ".bwf")
            {
                Log.Warning("Only extensions .wav and .bwf are supported for reading metadata: " + path);
                return null;
            }

            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return Read(stream, Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Couldn't read wave file metadata: {path}: {e.Message}");
                return null;
            }
        }

        /// <summary>Walks every chunk of a seekable stream from its position.</summary>
        internal static Metadata Read(Stream stream, string filename)
        {
            var data = new Metadata { filename = filename };
            int chunks = 0;
            while (stream.Position < stream.Length && chunks < MaxChunks)
            {
                ReadNextChunk(stream, data);
                chunks++;
            }
            if (stream.Position < stream.Length) Log.Error("Cancelled infinite loop upon reading wave file metadata...");
            // A file without a format leaves the rate 0; its length is 0 seconds rather than not a number.
            data.duration = data.sampleRate == 0 ? 0f : (float)data.sampleCount / data.sampleRate;
            return data;
        }

        /// <summary>Reads the chunk at a seekable stream's position into <paramref name="data"/> and leaves the stream at the next chunk.</summary>
        public static void ReadNextChunk(Stream stream, Metadata data)
        {
            long start = stream.Position;
            string id = GetString(stream, 4).ToUpperInvariant();
            uint size = GetUInt(stream, 4);
            long held = Math.Min(size, BytesLeft(stream));
            switch (id)
            {
                case "RIFF":
                    data.fileBytes = unchecked(size + 8);
                    data.riffTypeID = GetString(stream, 4);
                    return; // the sub-chunks follow the form type
                case "FMT ":
                    ReadFormat(stream, data, held);
                    break;
                case "DATA":
                    if (held < size) Log.Warning($"The data chunk of {data.filename} claims {size} bytes but the file holds {held}; counting the samples it holds.");
                    data.dataBytes = held;
                    UpdateSampleCount(data);
                    break;
                case "CUE ":
                    ReadCues(stream, data, size, held);
                    break;
                case "LIST":
                    ReadList(stream, data, held);
                    break;
            }
            stream.Position = NextChunkStart(stream, start, size);
        }

        /// <summary>
        /// The waveform overview of 16-bit PCM: <paramref name="arraySize"/> means of absolute sample values, read
        /// from the chunk headers at the stream's position; none when the file holds no 16-bit PCM data.
        /// </summary>
        public static int[]? GetDataChunk(Stream stream, int arraySize)
        {
            if (arraySize <= 0) return null;
            uint format = 0, channels = 0, bits = 0;
            long dataBytes = -1;
            for (int header = 0; header < MaxOverviewHeaders && BytesLeft(stream) >= 8; header++)
            {
                long start = stream.Position;
                string id = GetString(stream, 4).ToUpperInvariant();
                uint size = GetUInt(stream, 4);
                if (id == "RIFF")
                {
                    GetString(stream, 4);
                    continue;
                }
                if (id == "DATA")
                {
                    dataBytes = Math.Min(size, BytesLeft(stream));
                    break;
                }
                if (id == "FMT " && size >= 16)
                {
                    format = GetUInt(stream, 2);
                    channels = GetUInt(stream, 2);
                    stream.Position += 10;
                    bits = GetUInt(stream, 2);
                }
                stream.Position = NextChunkStart(stream, start, size);
            }
            // The overview reads 16-bit samples, so other sample sizes would give noise rather than a picture.
            if (dataBytes < 0 || format != 1 || bits != 16 || channels == 0) return null;

            long frames = dataBytes / (channels * 2);
            long perEntry = frames / arraySize * channels;
            var overview = new int[arraySize];
            var buffer = new byte[(int)Math.Min(perEntry * 2, 1 << 16)];
            for (int i = 0; i < arraySize; i++)
                overview[i] = MeanMagnitude(stream, perEntry, buffer);
            return overview;
        }

        /// <summary><paramref name="n"/> bytes; for fewer than 4 the buffer is 4 long with zero fill. Bytes past the end read as 0xFF; a longer read is cut to the bytes left.</summary>
        public static byte[] ReadBytes(Stream stream, int n)
        {
            if (n <= 4)
            {
                var small = new byte[4];
                for (int i = 0; i < n; i++)
                {
                    int b = stream.ReadByte();
                    small[i] = b < 0 ? (byte)0xFF : (byte)b;
                }
                return small;
            }
            var bytes = new byte[(int)Math.Min(n, BytesLeft(stream))];
            stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return bytes;
        }

        /// <summary><paramref name="n"/> bytes as UTF-8 text without leading and trailing zero characters.</summary>
        public static string GetString(Stream stream, int n)
        {
            var bytes = ReadBytes(stream, n);
            return Encoding.UTF8.GetString(bytes, 0, Math.Min(n, bytes.Length)).Trim('\0');
        }

        /// <summary>Up to 4 bytes, little-endian, zero-extended.</summary>
        public static uint GetUInt(Stream stream, int n)
        {
            var bytes = ReadBytes(stream, Math.Min(n, 4));
            return (uint)(bytes[0] | bytes[1] << 8 | bytes[2] << 16 | bytes[3] << 24);
        }

        public static byte GetByte(Stream stream) => ReadBytes(stream, 1)[0];

        public static short GetInt16(Stream stream) => (short)GetUInt(stream, 2);

        /// <summary>A 24-bit sample scaled to the full 32-bit range.</summary>
        public static int GetInt24(Stream stream)
        {
            var b = ReadBytes(stream, 3);
            return b[0] << 8 | b[1] << 16 | b[2] << 24;
        }

        public static int GetInt32(Stream stream) => (int)GetUInt(stream, 4);

        public static float GetFloat(Stream stream) => BitConverter.Int32BitsToSingle(GetInt32(stream));

        // Chunks are word aligned, so an odd body is followed by a pad byte; some writers leave it out, which is
        // seen when no chunk header starts after the pad byte but one starts at the pad byte itself.
        private static long NextChunkStart(Stream stream, long start, uint size)
        {
            long next = start + 8 + size + (size & 1);
            if (next >= stream.Length) return stream.Length;
            if ((size & 1) == 0 || IsChunkHeader(stream, next) || !IsChunkHeader(stream, next - 1)) return next;
            return next - 1;
        }

        // An id of letters, digits, spaces or underscores ("fmt ", "iXML", "_PMX") and a size that fits in the file.
        private static bool IsChunkHeader(Stream stream, long at)
        {
            if (at + 8 > stream.Length) return false;
            stream.Position = at;
            for (int i = 0; i < 4; i++)
                if (!IsIdCharacter(stream.ReadByte())) return false;
            return GetUInt(stream, 4) <= stream.Length - at - 8;
        }

        private static bool IsIdCharacter(int c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or ' ' or '_';

        private static long BytesLeft(Stream stream) =>
            stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : int.MaxValue;

        private static void ReadFormat(Stream stream, Metadata data, long held)
        {
            if (held < 16) Log.Warning($"The format chunk of {data.filename} holds {held} of its 16 bytes; the fields it lacks are 0.");
            var body = new byte[16];
            stream.ReadAtLeast(body, (int)Math.Min(held, 16), throwOnEndOfStream: false);
            data.compressionCode = BitConverter.ToUInt16(body, 0);
            data.channelCount = BitConverter.ToUInt16(body, 2);
            data.sampleRate = BitConverter.ToUInt32(body, 4);
            data.avgBytesPerSec = BitConverter.ToUInt32(body, 8);
            data.blockAlign = BitConverter.ToUInt16(body, 12);
            data.bitRate = BitConverter.ToUInt16(body, 14);
            UpdateSampleCount(data);
        }

        private static void UpdateSampleCount(Metadata data)
        {
            if (data.dataBytes < 0) return;
            data.sampleCount = data.bitRate < 8 || data.channelCount == 0
                ? 0
                : (uint)(data.dataBytes / (data.bitRate / 8) / data.channelCount);
        }

        private static void ReadCues(Stream stream, Metadata data, uint size, long held)
        {
            uint count = held >= 4 ? GetUInt(stream, 4) : 0;
            long room = Math.Max(0, held - 4) / CueRecordBytes;
            if (count > room)
            {
                Log.Warning($"The cue chunk of {data.filename} counts {count} cue points but {(held < size ? "the file" : "the chunk")} holds {room}; reading {room}.");
                count = (uint)room;
            }
            var cues = new Cue[count];
            bool everyPositionZero = true, anyOffset = false;
            var offsets = new uint[count];
            for (int k = 0; k < cues.Length; k++)
            {
                cues[k].ID = GetUInt(stream, 4);
                cues[k].position = GetUInt(stream, 4);
                cues[k].dataChunkID = GetUInt(stream, 4);
                GetUInt(stream, 4); // chunk start
                GetUInt(stream, 4); // block start
                offsets[k] = GetUInt(stream, 4);
                everyPositionZero &= cues[k].position == 0;
                anyOffset |= offsets[k] != 0;
            }
            // Some editors leave every position field at 0 and write the marker's sample into the sample
            // offset; taken at its word, such a file would put every marker at the start.
            if (everyPositionZero && anyOffset)
                for (int k = 0; k < cues.Length; k++) cues[k].position = offsets[k];
            data.cues = cues;

            if (data.pendingLabels == null) return;
            int ignored = 0;
            foreach (var label in data.pendingLabels)
                if (!ApplyLabel(cues, label.CueID, label.Text, label.Ordinal)) ignored++;
            data.pendingLabels = null;
            WarnIgnoredLabels(data, ignored);
        }

        private static void ReadList(Stream stream, Metadata data, long held)
        {
            if (held < 4 || GetString(stream, 4).ToUpperInvariant() != "ADTL") return;
            long remaining = held - 4;
            int ignored = 0;
            while (remaining >= 8)
            {
                long start = stream.Position;
                string id = GetString(stream, 4).ToUpperInvariant();
                uint size = GetUInt(stream, 4);
                long body = Math.Min(size, remaining - 8);
                if (id == "LABL" && body >= 4)
                {
                    uint cueID = GetUInt(stream, 4);
                    string text = GetString(stream, (int)(body - 4));
                    if (!AddLabel(data, cueID, text)) ignored++;
                }
                long next = NextChunkStart(stream, start, size);
                remaining -= next - start;
                stream.Position = next;
            }
            WarnIgnoredLabels(data, ignored);
        }

        // A label names the cue with its id; one whose id no cue has names the cue at its own place in the
        // label order (taking that cue's id), as long as that cue has no name yet. False when it names none.
        private static bool AddLabel(Metadata data, uint cueID, string text)
        {
            int ordinal = data.labelCount++;
            if (data.cues != null) return ApplyLabel(data.cues, cueID, text, ordinal);
            (data.pendingLabels ??= []).Add((cueID, text, ordinal));
            return true;
        }

        private static bool ApplyLabel(Cue[] cues, uint cueID, string text, int ordinal)
        {
            for (int k = 0; k < cues.Length; k++)
            {
                if (cues[k].ID != cueID) continue;
                cues[k].name = text;
                return true;
            }
            if (ordinal >= cues.Length || cues[ordinal].name != null) return false;
            cues[ordinal].ID = cueID;
            cues[ordinal].name = text;
            return true;
        }

        private static void WarnIgnoredLabels(Metadata data, int ignored)
        {
            if (ignored > 0) Log.Warning($"{data.filename} has {ignored} label(s) that name no cue point; they were ignored.");
        }

        private static int MeanMagnitude(Stream stream, long samples, byte[] buffer)
        {
            if (samples <= 0) return 0;
            long sum = 0;
            for (long done = 0; done < samples;)
            {
                int want = (int)Math.Min(buffer.Length / 2, samples - done);
                int got = stream.ReadAtLeast(buffer.AsSpan(0, want * 2), want * 2, throwOnEndOfStream: false);
                for (int i = got; i < want * 2; i++) buffer[i] = 0xFF; // past the end reads as 0xFF
                for (int i = 0; i < want; i++) sum += Math.Abs((int)BitConverter.ToInt16(buffer, i * 2));
                done += want;
            }
            return (int)(sum / samples);
        }
    }
}
