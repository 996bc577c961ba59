using Keel.Audio;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace OrbiscaAudio
{
    /// <summary>
    /// The one persistent audio object: pools of 2D and 3D sources handed out to sound effects (they only
    /// grow), which effect each pooled source plays (for the concurrency limits), and the global sound and
    /// music volumes, written to the mixers' parameters. The first manager survives scene loads; later ones
    /// remove themselves.
    /// </summary>
    public class AudioManager : Component
    {
        public const string SourcesHolderName = "AUDIO_SOURCES";
        public const string SoundsVolumeParameter = "GlobalSoundsVolume";
        public const string MusicVolumeParameter = "GlobalMusicVolume";
        public const float VolumeTweenDuration = 0.25f;
        public const int DspBufferSize = 512;

        public static AudioManager? Instance;

        /// <summary>Raised with the new global sound volume.</summary>
        public static event Action<float>? onSoundsVolumeChange;

        /// <summary>Raised with the new global music volume.</summary>
        public static event Action<float>? onMusicVolumeChange;

        /// <summary>Every mixer that receives the global volume parameters.</summary>
        public List<AudioMixer> mixers = new();
        /// <summary>The music controller, published as <c>The.Switcher</c>.</summary>
        public MusicSwitcher? MusicSwitcher;
        /// <summary>A plain music source that follows the music volume (see <see cref="RefreshMusicState"/>).</summary>
        public AudioSource? music;
        public GameObject? sourcesGO;
        public List<AudioSource> audioSources = new();
        public List<AudioSource> timeAudioSources = new();
        public List<AudioSource> audioSources3D = new();
        public Dictionary<AudioSource, SoundEffect> sourceEffectMap = new();
        public float defaultMusicVolume = 1f;
        public float musicFadeVolume = 1f;
        public Sounds? sfx;

        [Serialized] private float _soundVolume = 1f;
        [Serialized] private float _musicVolume = 1f;
        private Camera? _cam;

        // The map's sources in the order they were first handed out, so limits and "oldest" walk them the same
        // way on every run (a dictionary keyed by object identity has no order to rely on).
        private readonly List<AudioSource> _mappedSources = new();

        public float SoundVolume => _soundVolume;
        public float MusicVolume => _musicVolume;
        public float FinalMusicVolume => _musicVolume * musicFadeVolume;

        /// <summary>The main camera as it was when the manager was last enabled.</summary>
        public Camera? MainCamera => _cam;

        /// <summary>The live instance, if it belongs to the running engine's scenes.</summary>
        private static bool HasLiveInstance =>
            Instance != null && !Instance.IsDestroyed && Instance.GameObject.Scene is { IsActivated: true } scene
            && (scene == SceneSystem.PersistentScene || scene == SceneSystem.ActiveScene);

        protected override void OnCreated()
        {
            if (HasLiveInstance && Instance != this)
            {
                Destroy(GameObject);
                return;
            }
            Instance = this;
            if (Transform.Parent != null) Transform.SetParent(null);
            GameObject.KeepAcrossScenes(GameObject);
            SceneSystem.SceneActivated += OnSceneLoaded;
            Init();
        }

        protected override void OnEnabled() => _cam = Camera.Main;

        protected override void OnDestroyed()
        {
            if (Instance != this) return;
            SceneSystem.SceneActivated -= OnSceneLoaded;
            Instance = null;
        }

        /// <summary>Publishes the library and the switcher and finds (or makes) the holder of the 2D sources.</summary>
        public void Init()
        {
            The.Sounds = sfx;
            The.Switcher = MusicSwitcher;
            // The library is shared content that outlives engines and scenes; its effects start afresh with the clock they meet.
            sfx?.ResetEffects();
            if (sfx?.mixer is { } mixer && !mixers.Contains(mixer)) mixers.Add(mixer);
            sourcesGO = Transform.Find(SourcesHolderName)?.GameObject;
            if (sourcesGO == null)
            {
                sourcesGO = new GameObject(SourcesHolderName);
                sourcesGO.Transform.SetParent(Transform, keepWorldPlacement: false);
            }
            // The output's buffer is the backend's own (raylib's stream, 512 frames at most a pull); there is
            // nothing to reconfigure here on this platform.
        }

        /// <summary>A new scene: the pools and the map start empty, and the library and switcher are published again.</summary>
        public void OnSceneLoaded(Scene scene)
        {
            if (Instance != this || IsDestroyed) return;
            ClearReferences();
            Init();
        }

        /// <summary>
        /// Empties the pools and the map. The pooled sources are the manager's own and it outlives the scenes, so
        /// they go with the references: kept, a new set would be added for every level played.
        /// </summary>
        public void ClearReferences()
        {
            ReleaseAll(audioSources, ownObject: false);
            ReleaseAll(timeAudioSources, ownObject: false);
            ReleaseAll(audioSources3D, ownObject: true);
            audioSources.Clear();
            timeAudioSources.Clear();
            audioSources3D.Clear();
            sourceEffectMap.Clear();
            _mappedSources.Clear();
        }

        // ---- volumes ------------------------------------------------------------------------------

        public void SetSoundVolume(float v)
        {
            _soundVolume = Sanitise(v);
            onSoundsVolumeChange?.Invoke(_soundVolume);
            TweenOnMixers(SoundsVolumeParameter, _soundVolume);
        }

        public void SetMusicVolume(float v)
        {
            _musicVolume = Sanitise(v);
            onMusicVolumeChange?.Invoke(_musicVolume);
            TweenOnMixers(MusicVolumeParameter, _musicVolume);
            RefreshMusicState();
        }

        /// <summary>The player's stored choices (sound on, music off) as the global volumes, in force at once.</summary>
        public void RestoreVolumes(SaveManager.SettingsSave? settings)
        {
            if (settings == null) return;
            SetSoundVolume(settings.soundOn ? 1f : 0f);
            SetMusicVolume(settings.musicOff ? 0f : 1f);
            for (int i = 0; i < mixers.Count; i++)
            {
                Tweens.Complete(TweenId(SoundsVolumeParameter, i));
                Tweens.Complete(TweenId(MusicVolumeParameter, i));
            }
        }

        public bool IsMusicMuted() => MathF.Abs(_musicVolume) < 1e-6f;

        public void RefreshMusicState()
        {
            if (music != null && !music.IsDestroyed) music.Volume = _musicVolume;
        }

        /// <summary>A volume is 0..1; anything else from a damaged setting is brought into range.</summary>
        private static float Sanitise(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

        /// <summary>Silent at 0, unchanged otherwise: the volume itself scales each play.</summary>
        private void TweenOnMixers(string parameter, float volume)
        {
            float db = volume == 0f ? AudioMixerGroup.SilentDb : 0f;
            for (int i = 0; i < mixers.Count; i++)
            {
                var mixer = mixers[i];
                if (mixer == null) continue;
                // A new move replaces one still running, so quick toggles end where the last one asked.
                Tweens.Kill(TweenId(parameter, i));
                mixer.SetFloatTo(parameter, db, VolumeTweenDuration).SetId(TweenId(parameter, i)).SetUpdate(true);
            }
        }

        private static string TweenId(string parameter, int mixerIndex) => mixerIndex == 0 ? parameter : parameter + "#" + mixerIndex;

        // ---- handing out sources ------------------------------------------------------------------

        public AudioSource? GetFreeAudioSource(SoundEffect effect) => HandOut(effect, audioSources, threeD: false);

        public AudioSource? GetFreeTimeAudioSource(SoundEffect effect) => HandOut(effect, timeAudioSources, threeD: false);

        public AudioSource? GetFreeAudioSource3D(SoundEffect effect) => HandOut(effect, audioSources3D, threeD: true);

        public bool IsBelowConcurrentLimit(SoundEffect effect)
        {
            if (effect.maxConcurrentSounds == 0) return true;
            int count = 0;
            for (int i = 0; i < _mappedSources.Count; i++)
            {
                var source = _mappedSources[i];
                if (!IsMappedTo(source, effect) || !source.IsPlaying) continue;
                if (++count >= effect.maxConcurrentSounds) return false;
            }
            return true;
        }

        /// <summary>A source of the effect that is idle, else the one that has played longest; none when the effect has none.</summary>
        public AudioSource? GetOldestSource(SoundEffect effect)
        {
            AudioSource? oldest = null;
            int longest = -1;
            for (int i = 0; i < _mappedSources.Count; i++)
            {
                var source = _mappedSources[i];
                if (!IsMappedTo(source, effect)) continue;
                if (!source.IsPlaying) return source;
                int position = source.TimeSamples;
                if (position > longest)
                {
                    longest = position;
                    oldest = source;
                }
            }
            return oldest;
        }

        public void StopAllSourcesOfEffect(SoundEffect effect)
        {
            for (int i = 0; i < _mappedSources.Count; i++)
            {
                var source = _mappedSources[i];
                if (IsMappedTo(source, effect) && source.IsPlaying) source.Stop();
            }
        }

        private AudioSource? HandOut(SoundEffect effect, List<AudioSource> pool, bool threeD)
        {
            if (IsDestroyed) return null;
            if (effect.concurrentLimit == SoundEffect.ConcurrentLimit.RestartOldest && !IsBelowConcurrentLimit(effect))
            {
                var oldest = GetOldestSource(effect);
                if (oldest != null) return oldest;
            }
            AudioSource? free = null;
            for (int i = 0; i < pool.Count; i++)
            {
                var candidate = pool[i];
                if (candidate != null && !candidate.IsDestroyed && !candidate.IsPlaying)
                {
                    free = candidate;
                    break;
                }
            }
            if (free == null)
            {
                free = threeD ? CreateSource3D() : CreateSource2D();
                pool.Add(free);
            }
            free.Volume = _soundVolume;
            if (!sourceEffectMap.ContainsKey(free)) _mappedSources.Add(free);
            sourceEffectMap[free] = effect;
            return free;
        }

        private static void ReleaseAll(List<AudioSource> pool, bool ownObject)
        {
            for (int i = 0; i < pool.Count; i++)
            {
                var source = pool[i];
                if (source == null || source.IsDestroyed) continue;
                if (ownObject) GameObject.DestroyImmediate(source.GameObject);
                else GameObject.DestroyImmediate(source);
            }
        }

        private AudioSource CreateSource2D()
        {
            if (sourcesGO == null || sourcesGO.IsDestroyed) Init();
            return sourcesGO!.AddComponent<AudioSource>();
        }

        /// <summary>
        /// Makes idle pooled sources up to the counts now, and room to map them, so the race's busiest moment hands
        /// sources out instead of building them in the middle of a frame. Idle sources cost nothing per frame.
        /// </summary>
        public void PrewarmSources(int count2D, int count3D)
        {
            if (IsDestroyed) return;
            while (audioSources.Count < count2D) audioSources.Add(CreateSource2D());
            while (audioSources3D.Count < count3D) audioSources3D.Add(CreateSource3D());
            int all = audioSources.Count + timeAudioSources.Count + audioSources3D.Count;
            _mappedSources.EnsureCapacity(all);
            sourceEffectMap.EnsureCapacity(all);
        }

        private AudioSource CreateSource3D()
        {
            var holder = new GameObject("Source");
            holder.Transform.SetParent(Transform, keepWorldPlacement: false);
            var source = holder.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            return source;
        }

        private bool IsMappedTo(AudioSource source, SoundEffect effect) =>
            sourceEffectMap.TryGetValue(source, out var mapped) && ReferenceEquals(mapped, effect) && !source.IsDestroyed;
    }
}
