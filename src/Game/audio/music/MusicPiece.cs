using Keel.Audio;
using Keel.Scenes;
using static TalvikAudio.MusicSystem.DynamicMusicSystem;

namespace TalvikAudio.MusicSystem
{
    /// <summary>
    /// One piece of music as its document and WAV files describe it: shared, read-only data from which
    /// any number of <see cref="DynamicMusicSystem"/>s are built (a system keeps its play state in its
    /// own tracks; the clips, sections and transitions are shared).
    /// </summary>
    public sealed class MusicPiece
    {
        public string name = "";

        /// <summary>The document it came from, relative to the content folder.</summary>
        public string file = "";
        public bool playOnAwake;
        public float playOnAwakeDelay;
        public string output = MusicLoader.DefaultOutput;
        public List<State> states = new();
        public List<Track> tracks = new();

        public bool HasSection(string sectionName)
        {
            foreach (var track in tracks)
                if (track.FindSection(sectionName) == null) return false;
            return tracks.Count > 0;
        }

        public bool HasTransition(string transitionName)
        {
            foreach (var track in tracks)
                if (track.FindTransition(transitionName) == null) return false;
            return tracks.Count > 0;
        }

        /// <summary>
        /// A system playing this piece on a new object under <paramref name="parent"/>, its tracks playing
        /// into <paramref name="output"/> (the master when none). A caller that decides itself when the music
        /// starts passes <paramref name="startOnAwake"/> false to override the document's automatic start.
        /// </summary>
        public DynamicMusicSystem Build(Transform? parent, AudioMixerGroup? output, bool startOnAwake = true)
        {
            var obj = new GameObject("Music " + name);
            obj.SetActive(false);
            if (parent != null) obj.Transform.SetParent(parent, keepWorldPlacement: false);
            var system = obj.AddComponent<DynamicMusicSystem>();
            system.playOnAwake = playOnAwake && startOnAwake;
            system.playOnAwakeDelay = playOnAwakeDelay;
            system.outputAudioMixerGroup = output;
            foreach (var state in states) system.states.Add(new State(state.name, state.id));
            foreach (var track in tracks) system.tracks.Add(CopyOf(track));
            obj.SetActive(true);
            return system;
        }

        private static Track CopyOf(Track t) => new()
        {
            name = t.name,
            clip = t.clip,
            metadata = t.metadata,
            sections = t.sections,
            transitions = t.transitions,
            stateIDs = new List<string>(t.stateIDs),
            fadeOnStateSwitch = t.fadeOnStateSwitch,
            fadeOnStart = t.fadeOnStart,
            fadeOnStop = t.fadeOnStop,
            stateFadeInDuration = t.stateFadeInDuration,
            stateFadeOutDuration = t.stateFadeOutDuration,
            startFadeDuration = t.startFadeDuration,
            stopFadeDuration = t.stopFadeDuration,
        };

        public override string ToString() => name;
    }
}
