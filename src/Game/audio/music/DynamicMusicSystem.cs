using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;

namespace TalvikAudio.MusicSystem
{
    /// <summary>
    /// Layered, sectioned music that changes while it plays without losing the beat. Tracks play side by
    /// side; requests (a section, a transition, a stop) take effect at the next section boundary, which is
    /// scheduled ahead on the audio clock; states decide which tracks are heard and fade them in and out.
    /// The sources ignore the global audio pause, so level loads and pause screens never hold the music
    /// while the clock runs on.
    /// </summary>
    public partial class DynamicMusicSystem : Component
    {
        public List<Track> tracks = new();
        public List<State> states = new();
        public State? currentState;
        public AudioMixerGroup? outputAudioMixerGroup;
        public bool playOnAwake;
        public float playOnAwakeDelay;

        [Serialized] private PlayState _playState = PlayState.stopped;

        public PlayState CurrentPlayState
        {
            get => _playState;
            set => _playState = value;
        }

        protected override void OnCreated()
        {
            CreateTrackSources();
            if (playOnAwake) StartAfterDelay().Forget("music start");
            GoToStateFirst();
        }

        protected override void OnFrame()
        {
            if (_playState != PlayState.stopped) UpdateTracks(Time.UnscaledDeltaTime);
        }

        private async Task StartAfterDelay()
        {
            if (playOnAwakeDelay > 0f) await Wait.Seconds(playOnAwakeDelay);
            if (IsAlive) StartPlaybackAllTracks();
        }

        private bool IsAlive => !IsDestroyed && GameObject != null;

        /// <summary>
        /// Gives every track that has none its three sources, on a child object of its own, carrying the
        /// track's clip and playing into the system's output.
        /// </summary>
        public void CreateTrackSources()
        {
            foreach (var track in tracks)
            {
                if (track.sources.Length != Track.SourceCount) track.sources = new AudioSource?[Track.SourceCount];
                GameObject? holder = null;
                for (int i = 0; i < Track.SourceCount; i++)
                {
                    if (track.sources[i] != null) continue;
                    if (holder == null)
                    {
                        holder = new GameObject("Track " + track.name);
                        holder.Transform.SetParent(Transform, keepWorldPlacement: false);
                    }
                    var source = holder.AddComponent<AudioSource>();
                    source.Clip = track.clip;
                    source.IgnoreGlobalPause = true;
                    source.OutputGroup = outputAudioMixerGroup;
                    source.Volume = 0f;
                    track.sources[i] = source;
                }
            }
        }

        public void UpdateTracks(float deltaTime)
        {
            bool anyPlaying = false;
            bool allSilent = true;
            foreach (var track in tracks)
            {
                track.HandleVolumeFading(deltaTime);
                if (!track.IsPlaying) continue;
                anyPlaying = true;
                track.HandleSectionSwitching();
                if (!track.IsSilent) allSilent = false;
            }
            if (!anyPlaying) StopPlaybackAllTracksImmediate();
            else if (_playState == PlayState.stopping && allSilent) StopPlaybackAllTracksImmediate();
        }

        public void StartPlaybackAllTracks() => StartPlaybackAllTracks("", "");

        public void StartPlaybackAllTracks(string sectionName) => StartPlaybackAllTracks(sectionName, "");

        public void StartPlaybackAllTracks(string sectionName, string transitionName)
        {
            if (_playState != PlayState.stopped || tracks == null) return;
            _playState = PlayState.playing;
            if (!CurrentStateIsValid()) GoToStateFirst();
            foreach (var track in tracks) track.StartPlayback(sectionName ?? "", transitionName ?? "");
        }

        /// <summary>Graceful stop: tracks fade out, or play to the end of their section, then the system stops.</summary>
        public void StopPlaybackAllTracks()
        {
            if (_playState != PlayState.playing) return;
            _playState = PlayState.stopping;
            foreach (var track in tracks) track.QueueStop();
        }

        public void StopPlaybackAllTracksImmediate()
        {
            if (_playState == PlayState.stopped) return;
            if (tracks != null)
                foreach (var track in tracks) track.StopImmediate();
            _playState = PlayState.stopped;
        }

        public void GoToSectionAllTracks(string sectionName) => GoToSectionAllTracks(sectionName, "");

        /// <summary>
        /// Plays <paramref name="sectionName"/> from the next boundary (with the transition, when named); a
        /// stopped system starts there. A system still fading out is stopped and started there: the request
        /// asks for music, which the fade would otherwise swallow.
        /// </summary>
        public void GoToSectionAllTracks(string sectionName, string transitionName)
        {
            if (_playState != PlayState.playing)
            {
                if (_playState == PlayState.stopping) StopPlaybackAllTracksImmediate();
                StartPlaybackAllTracks(sectionName, transitionName);
                return;
            }
            foreach (var track in tracks)
            {
                track.ClearSectionQueue();
                track.QueueSection(sectionName, false);
                if (!string.IsNullOrEmpty(transitionName)) track.SetNextTransition(transitionName);
            }
        }

        public void QueueSectionAllTracks(string sectionName, bool queueStop = false)
        {
            foreach (var track in tracks) track.QueueSection(sectionName, queueStop);
        }

        public void QueueSectionNextAllTracks(bool queueStop = false)
        {
            foreach (var track in tracks) track.QueueSectionNext(queueStop);
        }

        public void QueueSectionPreviousAllTracks(bool queueStop = false)
        {
            foreach (var track in tracks) track.QueueSectionPrevious(queueStop);
        }

        public void QueueStopAllTracks()
        {
            foreach (var track in tracks) track.QueueStop();
        }

        public void ClearSectionQueueAllTracks()
        {
            foreach (var track in tracks) track.ClearSectionQueue();
        }

        public void SetTransitionAllTracks(string transitionName)
        {
            foreach (var track in tracks) track.SetNextTransition(transitionName);
        }

        public void GoToState(string stateName)
        {
            foreach (var state in states)
            {
                if (state.name != stateName) continue;
                GoToState(state);
                return;
            }
        }

        public void GoToState(State? state)
        {
            currentState = state;
            foreach (var track in tracks) track.UpdateState(state);
        }

        public void GoToStateFirst() => GoToState(states.Count > 0 ? states[0] : null);

        public bool CurrentStateIsValid()
        {
            if (currentState == null) return false;
            foreach (var state in states)
                if (state.id == currentState.id) return true;
            return false;
        }

        public int GetTrackCount() => tracks.Count;

        public Track? GetTrack(int index) => index >= 0 && index < tracks.Count ? tracks[index] : null;

        public void UpdateOutputAudioMixerGroupAllTracks()
        {
            foreach (var track in tracks)
                foreach (var source in track.sources)
                    if (source != null) source.OutputGroup = outputAudioMixerGroup;
        }
    }
}
