/*
 * Holds the sample markers of a connecting passage and turns them into the seconds that scheduling
 * on the audio clock needs. Markers start at −1, and IsValid turns down a passage while one is
 * still negative or the name is empty.
 */
namespace TalvikAudio.MusicSystem
{
    public partial class DynamicMusicSystem
    {
        public partial class Track
        {
            /// <summary>A passage across a section boundary: its <see cref="end"/> lands on the boundary, its tail rings past it.</summary>
            [Serializable]
            public class Transition
            {
                public string name = "";
                public int intro = -1;
                public int end = -1;
                public int stop = -1;
                public double introDuration;
                public double outroDuration;

                public Transition()
                {
                }

                public Transition(string name) => this.name = name;

                public bool IsValid() => intro >= 0 && end >= 0 && stop >= 0 && !string.IsNullOrEmpty(name);

                /// <summary>
                /// Run again after a marker changes. Markers 0, 96000 and 144000 at 48000 samples
                /// per second give 2 s before the boundary and 1 s after it.
                /// </summary>
                public void CalculateDurations(int sampleRate)
                {
                    introDuration = (double)(end - intro) / sampleRate;
                    outroDuration = (double)(stop - end) / sampleRate;
                }

                public override string ToString() => name;
            }
        }
    }
}
