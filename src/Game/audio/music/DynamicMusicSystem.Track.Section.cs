namespace TalvikAudio.MusicSystem
{
    public partial class DynamicMusicSystem
    {
        public partial class Track
        {
            /// <summary>A part of the piece: sample markers in the track's clip (−1 when unset) and their durations.</summary>
            [Serializable]
            public class Section
            {
                public string name = "";
                public int intro = -1;
                public int start = -1;
                public int end = -1;
                public int stop = -1;
                public double introDuration;
                public double mainDuration;
                public double outroDuration;

                /// <summary>The section that follows this one by default; empty repeats this one.</summary>
                public string linkedSection = "";

                public Section()
                {
                }

                public Section(string name) => this.name = name;

                public void CalculateDurations(int sampleRate)
                {
                    introDuration = (double)(start - intro) / sampleRate;
                    mainDuration = (double)(end - start) / sampleRate;
                    outroDuration = (double)(stop - end) / sampleRate;
                }

                public override string ToString() => name;
            }
        }
    }
}
