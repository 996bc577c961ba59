using Keel.Audio;
using Keel.Scenes;

namespace OrbiscaAudio
{
    /// <summary>The sound library: named sound effects, volumes and UI muffling.</summary>
    public class Sounds : Component
    {
        /// <summary>The game's mixer, whose exposed parameters ("EngineEQ") the boats drive; none until the library builds it.</summary>
        public AudioMixer? mixer;

        /// <summary>The click of a pressed button.</summary>
        public SoundEffect? uiClick;

        /// <summary>What a panel, popup or popover that plays sounds plays when it names no sound of its own.</summary>
        public SoundEffect? uiPanelAppear;

        public void MuffleForUi(float freq = 1500f) { }

        public void UnMuffleForUi() { }

        public void SfxPlay(string id) { }

        public void MusicOn() { }

        public void MusicOff() { }

        /// <summary>The effect for an id; none while the library holds no effects.</summary>
        public SoundEffect? Sfx(string id) => null;
    }
}
