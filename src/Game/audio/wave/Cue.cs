namespace TalvikAudio.Wave
{
    /// <summary>A marker a composer placed in the audio: its id, its sample position and the label the associated-data list gives it.</summary>
    public record struct Cue
    {
        public uint ID;

        /// <summary>The label's text; none until a label names this cue.</summary>
        public string? name;

        /// <summary>The marker's sample frame.</summary>
        public uint position;

        public uint dataChunkID;
    }
}
