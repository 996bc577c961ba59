/*
 * Plays one layer of the music by laying sections of a clip end to end on the audio clock.
 * StartPlayback schedules the first section and works out when its main part ends. Each frame,
 * HandleVolumeFading moves the volume and HandleSectionSwitching, once that moment is near,
 * schedules the following section on the other source. The queue methods and UpdateState only
 * record requests, which those two per-frame calls carry out. Since nextSection is derived from
 * currentSection and the queue, a change to either must be followed by UpdateNextSection.
 */
using Keel.Audio;

namespace TalvikAudio.MusicSystem
{
    public partial class DynamicMusicSystem
    {
        /// <summary>
        /// One layer of the piece: a clip cut into sections and transitions, played by three sources.
        /// Sources 0 and 1 take turns with consecutive sections so a section's tail rings on while the next
        /// begins; source 2 plays transitions. Every start and end is scheduled ahead on the audio clock.
        /// </summary>
        [Serializable]
        public partial class Track
        {
            public const int SourceCount = 3;
            public const int TransitionSource = 2;

            /// <summary>How long before its lead-in a boundary is scheduled, at the earliest.</summary>
            public const double SchedulingWindow = 1.0;

            public string name = "";
            public Section? currentSection;
            /// <summary>
            /// Created on first use, so null means the same as empty; index 0 plays next.
            /// </summary>
            public List<Section>? queuedSections;
            public List<Section> sections = new();
            /// <summary>
            /// Set by QueueStop when the track does not fade on stop, and cleared by StartPlayback.
            /// </summary>
            public Section? queuedStopSection;
            public Section? nextSection;
            /// <summary>
            /// An empty list lets the track play in every state.
            /// </summary>
            public List<string> stateIDs = new();
            /// <summary>
            /// Used once: it is cleared as soon as its playback is scheduled, so it accompanies a
            /// single boundary.
            /// </summary>
            public Transition? nextTransition;
            public List<Transition> transitions = new();
            public AudioSource?[] sources = new AudioSource?[SourceCount];
            public TalvikAudio.Wave.Metadata? metadata;
            /// <summary>
            /// Fade position from 0 to 1, before squaring; a change reaches the sources only
            /// through UpdateSourceVolumes.
            /// </summary>
            public float volume;
            public AudioClip? clip;
            /// <summary>
            /// Despite the name, this is the source (0 or 1) holding the current section;
            /// HandleSectionSwitching gives the following section to the other one.
            /// </summary>
            public int nextSourceToPlayIndex;
            /// <summary>
            /// Audio clock time at which the current section's main part ends and the next one's
            /// begins; the next intro plays before it, the current outro after it.
            /// </summary>
            public double scheduledSectionSwitchTime;
            public bool shouldPlayInCurrentState = true;
            public bool fadeOnStateSwitch = true;
            public bool fadeOnStart;
            public bool fadeOnStop = true;
            public float stateFadeInDuration = 5f;
            public float stateFadeOutDuration = 5f;
            public float startFadeDuration = 5f;
            public float stopFadeDuration = 5f;

            private float currentFadeDuration;
            private float currentFadeTarget;
            /// <summary>
            /// Held from a fading QueueStop until the next StartPlayback, so that a state change
            /// cannot turn the fade-out around.
            /// </summary>
            private bool isFadingOut;
            private bool muted;

            // A track that does not fade on a state change is switched at section starts: each source keeps
            // whether the section it plays is audible, so a later fade of the track volume cannot bring back a
            // layer the state had silenced.
            private readonly float[] sourceGates = [1f, 1f, 1f];

            // Set once the queued stop section has been scheduled to end: nothing more is scheduled.
            private bool stopScheduled;

            public bool Muted
            {
                get => muted;
                set
                {
                    // Mute is kept apart from volume and gates, so fades and section switches
                    // carry on underneath while the track is muted.
                    muted = value;
                    foreach (var source in sources)
                        if (source != null) source.Mute = value;
                }
            }

            /// <summary>Any source playing or scheduled.</summary>
            public bool IsPlaying
            {
                get
                {
                    foreach (var source in sources)
                        if (source != null && source.IsPlaying) return true;
                    return false;
                }
            }

            public bool HasClip
            {
                get
                {
                    foreach (var source in sources)
                        if (source != null && source.HasClip) return true;
                    return false;
                }
            }

            public bool HasQueuedSection => queuedSections != null && queuedSections.Count > 0;

            /// <summary>No source is both playing and above volume 0.</summary>
            public bool IsSilent
            {
                // Looks at playback and volume but not at mute. While the system is stopping, it
                // waits for this on every playing track before the hard stop.
                get
                {
                    foreach (var source in sources)
                        if (source != null && source.IsPlaying && source.Volume > 0f) return false;
                    return true;
                }
            }

            public bool HasSections => sections.Count > 0;

            /// <summary>The target and length of the fade under way (for inspection).</summary>
            public float FadeTarget => currentFadeTarget;

            public float FadeDuration => currentFadeDuration;

            public bool IsFadingOut => isFadingOut;

            public void StartPlayback(string sectionName = "", string transitionName = "")
            {
                double now = AudioEngine.DspTime;
                // The clip is looked for on the sources, so they must have been created first.
                // Without one, the track's fields stay as they were.
                if (!HasClip) return;

                currentFadeDuration = startFadeDuration;
                currentFadeTarget = shouldPlayInCurrentState ? 1f : 0f;
                volume = fadeOnStart ? 0f : currentFadeTarget;
                isFadingOut = false;
                stopScheduled = false;
                float gate = GetInitialVolume();
                for (int i = 0; i < SourceCount; i++) sourceGates[i] = fadeOnStateSwitch ? 1f : gate;

                // An earlier start without sections leaves source 0 looping, and a looping source
                // would run on past its section, so every source is reset.
                foreach (var source in sources)
                {
                    if (source == null) continue;
                    source.Stop();
                    source.TimeSamples = 0;
                    source.Loop = false;
                }
                // Comes before scheduling, so that nothing starts at the volume left from earlier
                // playback.
                UpdateSourceVolumes();

                nextSourceToPlayIndex = 0;
                currentSection = string.IsNullOrEmpty(sectionName) ? FindSection(0) : FindSection(sectionName);
                queuedStopSection = null;

                // An empty name keeps a transition already chosen through SetNextTransition; an
                // unknown name drops it.
                if (!string.IsNullOrEmpty(transitionName)) nextTransition = FindTransition(transitionName);
                if (nextTransition != null && !nextTransition.IsValid()) nextTransition = null;

                var first = sources[0];
                // Without a matching section the whole clip loops on source 0, and
                // HandleSectionSwitching does nothing because currentSection is null.
                if (currentSection == null)
                {
                    if (first == null) return;
                    first.Loop = true;
                    first.PlayScheduled(now, 0);
                    return;
                }

                var section = currentSection;
                var transition = nextTransition;
                var lead = sources[TransitionSource];
                if (transition != null && lead != null)
                {
                    // The longer lead-in starts now and the shorter one is delayed, so both end
                    // together. With a transition intro of 2 s and a section intro of 0.5 s, the
                    // transition starts at once, the section 1.5 s later, and both reach the main
                    // part at now + 2. A main part of 8 s then puts the next switch at now + 10.
                    double leadIn = Math.Max(transition.introDuration, section.introDuration);
                    if (transition.introDuration > section.introDuration)
                    {
                        lead.PlayScheduled(now, transition.intro);
                        first?.PlayScheduled(now + (transition.introDuration - section.introDuration), section.intro);
                    }
                    else
                    {
                        lead.PlayScheduled(now + (section.introDuration - transition.introDuration), transition.intro);
                        first?.PlayScheduled(now, section.intro);
                    }
                    lead.SetScheduledEndTime(now + leadIn + transition.outroDuration);
                    scheduledSectionSwitchTime = now + leadIn + section.mainDuration;
                    nextTransition = null;
                }
                else
                {
                    scheduledSectionSwitchTime = now + section.introDuration + section.mainDuration;
                    first?.PlayScheduled(now, section.intro);
                }
                if (sources[1] != null) sources[1]!.TimeSamples = section.intro;
                // Needs currentSection to be set already. Sections queued before the start are
                // kept and come next.
                UpdateNextSection();
            }

            public void HandleVolumeFading(float deltaTime)
            {
                // Called every frame; the step is clamped to the target, so the volume never
                // overshoots and then swings back.
                if (volume < currentFadeTarget)
                {
                    volume = Math.Min(currentFadeTarget, volume + FadeStep(deltaTime));
                    UpdateSourceVolumes();
                }
                if (volume > currentFadeTarget)
                {
                    volume = Math.Max(currentFadeTarget, volume - FadeStep(deltaTime));
                    UpdateSourceVolumes();
                }
            }

            /// <summary>
            /// The duration covers the full way from 0 to 1: with 5 s, a fade from 0.5 to 1 takes
            /// 2.5 s. A duration of zero gives an infinite step, which the clamp in
            /// HandleVolumeFading turns into a jump to the target.
            /// </summary>
            private float FadeStep(float deltaTime) =>
                currentFadeDuration > 0f ? deltaTime / currentFadeDuration : float.PositiveInfinity;

            public void HandleSectionSwitching()
            {
                var next = nextSection;
                if (next == null || string.IsNullOrEmpty(next.name) || stopScheduled || currentSection == null) return;

                double switchTime = scheduledSectionSwitchTime;
                double now = AudioEngine.DspTime;
                var transition = nextTransition;
                double lead = next.introDuration;
                if (transition != null && transition.introDuration > lead) lead = transition.introDuration;
                // With a switch at 20 s and a longest lead-in of 2 s, scheduling opens at 17 s and
                // the requested section can still make it until 18 s. The window must outlast the
                // gap between two frames, or the boundary is missed.
                if (now < switchTime - (lead + SchedulingWindow)) return;

                if (switchTime - now < lead)
                {
                    // Too late for the lead-in: the current section plays once more, requests wait a boundary.
                    next = currentSection;
                }
                else if (transition != null && !string.IsNullOrEmpty(transition.name) && sources[TransitionSource] is { } passage)
                {
                    passage.PlayScheduled(switchTime - transition.introDuration, transition.intro);
                    passage.SetScheduledEndTime(switchTime + transition.outroDuration);
                    nextTransition = null;
                }

                // A request leaves the queue only once its section is being scheduled, so one that
                // came too late stays at the head for the next boundary.
                if (HasQueuedSection && queuedSections![0] == next) queuedSections.RemoveAt(0);

                // The outgoing source must stay untouched to play its tail, so the following
                // section goes to the other one.
                int n = 1 - nextSourceToPlayIndex;
                nextSourceToPlayIndex = n;
                // At the end of the stop section no source takes over; the outgoing one plays its
                // outro and ends. When no track is playing any more, UpdateTracks stops the
                // system.
                bool stopping = currentSection == queuedStopSection;
                if (!stopping && sources[n] is { } incoming)
                {
                    incoming.PlayScheduled(switchTime - next.introDuration, next.intro);
                    // The gate is read when the section is scheduled, so a state change after that
                    // waits for the following section. The outgoing source keeps its own gate,
                    // which leaves its tail as loud as before.
                    if (!fadeOnStateSwitch)
                    {
                        float gate = shouldPlayInCurrentState ? 1f : 0f;
                        sourceGates[n] = gate;
                        sourceGates[TransitionSource] = gate;
                        UpdateSourceVolumes();
                    }
                }
                // The end lies past the switch by the outro, so the old tail overlaps the new
                // section's main part.
                sources[1 - n]?.SetScheduledEndTime(switchTime + currentSection.outroDuration);

                if (stopping)
                {
                    stopScheduled = true;
                    return;
                }
                currentSection = next;
                // Counted from the planned switch rather than from the current time, so frame
                // delays do not add up and tracks stay aligned.
                scheduledSectionSwitchTime = switchTime + next.mainDuration;
                UpdateNextSection();
            }

            /// <summary>Sources take the track volume squared (a perceptual curve).</summary>
            public void UpdateSourceVolumes()
            {
                // A volume of 0.5 gives 0.25 on an open source; a gate of 0 silences its source
                // whatever the volume.
                float v = volume * volume;
                for (int i = 0; i < SourceCount; i++)
                    if (sources[i] is { } source) source.Volume = v * sourceGates[i];
            }

            /// <summary>
            /// The flag is updated even when no fade follows, because section switching reads it
            /// for the gates. A fade begins only when the flag changes, so moving between two
            /// states that both include the track leaves its volume alone.
            /// </summary>
            public void UpdateState(State? state)
            {
                bool was = shouldPlayInCurrentState;
                shouldPlayInCurrentState = true;
                // A null state, like an empty list, leaves the track playing.
                if (state != null && stateIDs.Count > 0) shouldPlayInCurrentState = stateIDs.Contains(state.id);
                if (!fadeOnStateSwitch || isFadingOut) return;
                if (shouldPlayInCurrentState && !was) UpdateFadeTargetAndDuration(1f, stateFadeInDuration);
                else if (!shouldPlayInCurrentState && was) UpdateFadeTargetAndDuration(0f, stateFadeOutDuration);
            }

            public void QueueSection(string sectionName, bool queueStop)
            {
                var section = FindSection(sectionName);
                // An unknown name queues nothing and also skips the stop.
                if (section == null) return;
                AddSectionToQueue(section);
                // Must follow the add: QueueStop picks the last queued section, which is then this
                // one.
                if (queueStop) QueueStop();
            }

            public void QueueSectionNext(bool queueStop) => QueueNeighbour(+1, queueStop);

            public void QueueSectionPrevious(bool queueStop) => QueueNeighbour(-1, queueStop);

            private void QueueNeighbour(int step, bool queueStop)
            {
                // The neighbour is counted from the section now current, not from the end of the
                // queue.
                if (currentSection == null || sections.Count == 0) return;
                int index = IndexOfSection(currentSection.name);
                if (index < 0) return;
                int count = sections.Count;
                // The remainder of a negative number is negative in C#, hence the second step:
                // with 4 sections, index 0 and step −1, −1 becomes 3, the last section.
                AddSectionToQueue(sections[((index + step) % count + count) % count]);
                if (queueStop) QueueStop();
            }

            public void QueueSectionFirst()
            {
                if (sections.Count > 0) AddSectionToQueue(sections[0]);
            }

            public void AddSectionToQueue(Section section)
            {
                (queuedSections ??= new List<Section>()).Add(section);
                UpdateNextSection();
            }

            public void ClearSectionQueue()
            {
                queuedSections?.Clear();
                // With the queue empty, the next section falls back to the link or to a repeat.
                UpdateNextSection();
            }

            public void QueueStop()
            {
                // A fade only lowers the volume; sections keep switching silently until
                // StopImmediate ends the sources.
                if (fadeOnStop)
                {
                    UpdateFadeTargetAndDuration(0f, stopFadeDuration);
                    isFadingOut = true;
                    return;
                }
                // With A playing and B and C queued, C becomes the stop section; with nothing
                // queued, A ends at its own boundary.
                queuedStopSection = HasQueuedSection ? queuedSections![^1] : currentSection;
            }

            /// <summary>
            /// An unknown name clears the pending transition.
            /// </summary>
            public void SetNextTransition(string transitionName) => nextTransition = FindTransition(transitionName);

            /// <summary>
            /// Names are compared exactly, and the first match wins when two sections share one.
            /// </summary>
            public Section? FindSection(string sectionName)
            {
                foreach (var section in sections)
                    if (section.name == sectionName) return section;
                return null;
            }

            private int IndexOfSection(string sectionName)
            {
                for (int i = 0; i < sections.Count; i++)
                    if (sections[i].name == sectionName) return i;
                return -1;
            }

            public Section? FindSection(int index) => index >= 0 && index < sections.Count ? sections[index] : null;

            public Transition? FindTransition(string transitionName)
            {
                foreach (var transition in transitions)
                    if (transition.name == transitionName) return transition;
                return null;
            }

            public Transition? FindTransition(int index) => index >= 0 && index < transitions.Count ? transitions[index] : null;

            /// <summary>A request wins over a link, a link over repeating the current section.</summary>
            public void UpdateNextSection()
            {
                var candidate = currentSection;
                // A link to a section that does not exist is ignored, so the current section
                // repeats.
                if (candidate != null && !string.IsNullOrEmpty(candidate.linkedSection) && FindSection(candidate.linkedSection) is { } linked)
                    candidate = linked;
                // Only looks at the head; HandleSectionSwitching removes it.
                if (HasQueuedSection) candidate = queuedSections![0];
                nextSection = candidate;
            }

            public void UpdateFadeTargetAndDuration(float target, float duration)
            {
                currentFadeTarget = target;
                currentFadeDuration = duration;
            }

            public float GetInitialVolume() => shouldPlayInCurrentState ? 1f : 0f;

            /// <summary>Hard stop: every source stops, the volume drops to 0 and the queue empties.</summary>
            public void StopImmediate()
            {
                foreach (var source in sources) source?.Stop();
                volume = 0f;
                UpdateSourceVolumes();
                // Also recomputes nextSection, so requests from this run do not carry over into
                // the next start.
                ClearSectionQueue();
                stopScheduled = false;
            }

            public override string ToString() => name;
        }
    }
}
