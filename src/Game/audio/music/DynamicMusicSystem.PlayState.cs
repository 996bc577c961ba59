/*
 * Names the playback phases; stopping lasts until the tracks are silent or ended.
 */
namespace TalvikAudio.MusicSystem
{
    public partial class DynamicMusicSystem
    {
        public enum PlayState
        {
            stopped = 0,
            stopping = 1,
            playing = 2,
        }
    }
}
