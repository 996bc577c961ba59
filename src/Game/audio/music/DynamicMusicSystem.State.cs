namespace TalvikAudio.MusicSystem
{
    public partial class DynamicMusicSystem
    {
        /// <summary>A mood of the game: callers pick it by <see cref="name"/>, tracks list its <see cref="id"/>.</summary>
        [Serializable]
        public class State
        {
            public string name = "";
            public string id = "";

            public State()
            {
            }

            public State(string name, string id)
            {
                this.name = name;
                this.id = id;
            }

            public override string ToString() => $"{name} ({id})";
        }
    }
}
