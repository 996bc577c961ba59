using Keel.Audio;
using Keel.Content;
using Keel.Scenes;
using Keel.Tweening;

namespace OrbiscaAudio
{
    /// <summary>
    /// The sound library: the game's named sound effects, the UI sounds, and the mixer moves of the screens
    /// (muffling while a panel is open or a level loads, the music fading under the pause screen).
    /// </summary>
    public class Sounds : Asset, IContentLoaded
    {
        public const string DocumentId = "audio/sounds";
        public const string UiMuffleParameter = "uiMuffle";
        public const string MusicVolumeParameter = "MusicVol";
        public const int MuffleTweenId = 123321123;
        public const int UnMuffleTweenId = 321321123;
        public const string PauseTweenId = "PauseScreenOpen";
        public const float DefaultMuffleFrequency = 1500f;
        public const float OpenFrequency = AudioMixerGroup.LowPassOpen;
        public const float MuffleDuration = 1f;

        /// <summary>The game's mixer, whose exposed parameters this library and the boats move.</summary>
        public AudioMixer? mixer;

        /// <summary>What a panel, popup or popover that plays sounds plays when it names no sound of its own.</summary>
        public SoundEffect? uiPanelAppear;

        /// <summary>The closing counterpart of <see cref="uiPanelAppear"/>, for screens that name it.</summary>
        public SoundEffect? uiPanelDisappear;

        /// <summary>The click of a pressed button.</summary>
        public SoundEffect? uiClick;

        /// <summary>The named sounds, by id.</summary>
        public SerializableDictionary<string, SoundEffect> sfxMap = new();

        /// <summary>Every id of <see cref="sfxMap"/>.</summary>
        public ICollection<string> Ids => sfxMap.Keys;

        /// <summary>Lets a document write "sfxMap" as an object of id → effect.</summary>
        public static void RegisterContent() =>
            ContentLibrary.RegisterMember<Sounds>("sfxMap", static (sounds, e, ctx) =>
            {
                var map = ctx.Read<Dictionary<string, SoundEffect>>(e);
                // An effect written in place has no document id: its id names it in messages.
                foreach (var (id, effect) in map)
                {
                    if (effect == null) continue;
                    if (effect.AssetName.Length == 0) effect.AssetName = id;
                    if (effect.low is { AssetName.Length: 0 } low) low.AssetName = id + ".low";
                    if (effect.high is { AssetName.Length: 0 } high) high.AssetName = id + ".high";
                }
                sounds.sfxMap.CopyFrom(map);
            });

        public void OnContentLoaded(ContentReadContext context) => ResetEffects();

        /// <summary>Every effect of the library back to never played (the retrigger delays and sequences start afresh).</summary>
        public void ResetEffects()
        {
            uiPanelAppear?.ResetRuntimeState();
            uiPanelDisappear?.ResetRuntimeState();
            uiClick?.ResetRuntimeState();
            foreach (var effect in sfxMap.Values)
            {
                effect?.ResetRuntimeState();
                effect?.low?.ResetRuntimeState();
                effect?.high?.ResetRuntimeState();
            }
        }

        /// <summary>The effect for <paramref name="id"/>, or none.</summary>
        public SoundEffect? Sfx(string id) => id != null && sfxMap.TryGetValue(id, out var effect) ? effect : null;

        /// <summary>Plays the effect for <paramref name="id"/> in 2D; an unknown id plays nothing.</summary>
        public void SfxPlay(string id) => Sfx(id)?.Play(1f, null);

        /// <summary>Closes the mixer's low-pass to <paramref name="freq"/> hertz over a second of real time.</summary>
        public void MuffleForUi(float freq = DefaultMuffleFrequency)
        {
            KillMuffleTweens();
            mixer?.SetFloatTo(UiMuffleParameter, freq, MuffleDuration).SetId(MuffleTweenId).SetUpdate(true);
        }

        /// <summary>Opens the mixer's low-pass again over a second of real time.</summary>
        public void UnMuffleForUi()
        {
            KillMuffleTweens();
            mixer?.SetFloatTo(UiMuffleParameter, OpenFrequency, MuffleDuration).SetId(UnMuffleTweenId).SetUpdate(true);
        }

        public void ResetMixerEffects() => UnMuffleForUi();

        /// <summary>The music sinks slowly while the pause screen stays open.</summary>
        public void OpenPause()
        {
            Tweens.Kill(PauseTweenId);
            Tweens.Kill(MusicVolumeParameter);
            mixer?.SetFloatTo(MusicVolumeParameter, AudioMixerGroup.SilentDb, 60f).SetId(PauseTweenId).SetUpdate(true);
        }

        /// <summary>
        /// Stops the pause fade and brings the music back within a second: leaving it at the level the fade had
        /// reached would keep the music quieter for the rest of the game after every long pause.
        /// </summary>
        public void ClosePause()
        {
            Tweens.Kill(PauseTweenId);
            MusicOn();
        }

        public void MusicOn() => TweenMusic(0f, 1f);

        public void MusicOff() => TweenMusic(AudioMixerGroup.SilentDb, 1f);

        public void AdjustMusicVolumeUp() => TweenMusic(0f, 10f);

        public void AdjustMusicVolumeDown() => TweenMusic(-10f, 10f);

        private void TweenMusic(float db, float duration)
        {
            if (mixer == null) return;
            // One music move at a time: a later one replaces the earlier instead of fighting it every frame.
            Tweens.Kill(MusicVolumeParameter);
            Tweens.Kill(PauseTweenId);
            mixer.SetFloatTo(MusicVolumeParameter, db, duration).SetId(MusicVolumeParameter).SetUpdate(true);
        }

        private static void KillMuffleTweens()
        {
            Tweens.Kill(MuffleTweenId);
            Tweens.Kill(UnMuffleTweenId);
        }
    }
}
