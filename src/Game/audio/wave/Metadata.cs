using System.Globalization;
using System.Text;

namespace TalvikAudio.Wave
{
    /// <summary>What a WAV file's header says about its audio, and its named cue points; the music system keeps one with each track.</summary>
    public class Metadata
    {
        /// <summary>The file name without its folder.</summary>
        public string filename = "";

        /// <summary>Seconds: <see cref="sampleCount"/> over <see cref="sampleRate"/>.</summary>
        public float duration;

        /// <summary>The file size the RIFF header claims (its size field plus 8).</summary>
        public uint fileBytes;

        public string riffTypeID = "";
        public uint compressionCode;
        public uint channelCount;
        public uint sampleRate;
        public uint avgBytesPerSec;
        public uint blockAlign;

        /// <summary>Bits per sample.</summary>
        public uint bitRate;

        /// <summary>Sample frames in the data chunk (those the file really holds, when its size claims more).</summary>
        public uint sampleCount;

        /// <summary>Cue points in file order; none when the file has no cue chunk.</summary>
        public Cue[]? cues;

        // The bytes of the data chunk the file holds, or -1 before one was read; kept so a format chunk that
        // comes after the data still gives a sample count.
        internal long dataBytes = -1;

        // Labels read before the cue chunk, applied when it comes; and how many labels were read so far,
        // which is where a label that names no cue by id falls back to.
        internal List<(uint CueID, string Text, int Ordinal)>? pendingLabels;
        internal int labelCount;

        public string GetAllMetadataAsString()
        {
            var text = new StringBuilder();
            text.Append(filename).Append('\n');
            text.Append("Duration: ").Append(duration.ToString(CultureInfo.InvariantCulture)).Append(" s\n");
            text.Append("Size: ").Append(Decimal(fileBytes)).Append('\n');
            text.Append("Riff type ID: ").Append(riffTypeID).Append('\n');
            text.Append("Compression code: ").Append(Decimal(compressionCode)).Append('\n');
            text.Append("Channel count: ").Append(Decimal(channelCount)).Append('\n');
            text.Append("Sample rate: ").Append(Decimal(sampleRate)).Append('\n');
            text.Append("Avg bytes per sec: ").Append(Decimal(avgBytesPerSec)).Append('\n');
            text.Append("Block align: ").Append(Decimal(blockAlign)).Append('\n');
            text.Append("Bitrate: ").Append(Decimal(bitRate)).Append('\n');
            text.Append("Sample count: ").Append(Decimal(sampleCount)).Append('\n');
            if (cues == null)
            {
                text.Append("No cues");
                return text.ToString();
            }
            text.Append("Cues:\n");
            foreach (var cue in cues)
                text.Append(string.Format(CultureInfo.InvariantCulture, " - ID: {0} - Name: {1} - Position: {2} - dataChunkID: {3}\n", cue.ID, cue.name, cue.position, cue.dataChunkID));
            return text.ToString();
        }

        private static string Decimal(uint value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
