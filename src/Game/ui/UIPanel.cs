using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;
using OrbiscaAudio;

namespace T1
{
    /// <summary>
    /// A full-screen layer of the UI manager; exactly one is the active panel. It is interactable only once its
    /// show animation has ended, and tells the manager when it has finished hiding, so the default panel can
    /// come back. Its animations run on real time: a panel over a paused game still fades.
    /// </summary>
    public class UIPanel : Component
    {
        public const float AnimationDuration = 0.25f;

        public bool disableMainCameraWhileOpen = true;
        public bool muffleSoundsWhileOpen;
        public float muffleFreq = 1500f;
        public bool playSound;
        public SoundEffect? showSound;
        public SoundEffect? hideSound;

        protected CanvasGroup? _group;
        protected UIManager? _manager;

        protected override void OnCreated()
        {
            GetCanvasGroup().Interactable = false;
        }

        protected override void OnEnabled() => Setup();

        public void Init(UIManager manager) => _manager = manager;

        /// <summary>The panel's canvas group; one is added to a panel authored without it, since fading and locking need one.</summary>
        public CanvasGroup GetCanvasGroup() => ScreenGroups.Of(GameObject, ref _group);

        public virtual void Activate() => GetCanvasGroup().Interactable = true;

        public virtual void Deactivate() => GetCanvasGroup().Interactable = false;

        /// <summary>Runs every time the panel's object is enabled; subclasses fill their contents here.</summary>
        public virtual void Setup() { }

        public virtual void Show(bool animate = true)
        {
            GameObject.SetActive(true);
            if (animate) CreateShowAnimation().OnComplete(Activate);
            else
            {
                Transform.KillTweens();
                GetCanvasGroup().Alpha = 1f;
                Activate();
            }
            if (muffleSoundsWhileOpen) The.Sounds?.MuffleForUi(muffleFreq);
            if (disableMainCameraWhileOpen) The.InternalCameraManager?.ToggleMainCameraActiveDelayed(false, 2);
            Sound(showSound);
        }

        public virtual void Hide(bool animate = false)
        {
            Deactivate();
            if (animate) CreateHideAnimation().OnComplete(OnHide);
            else
            {
                Transform.KillTweens();
                OnHide();
            }
            if (muffleSoundsWhileOpen) The.Sounds?.UnMuffleForUi();
            if (disableMainCameraWhileOpen) The.InternalCameraManager?.ToggleMainCameraActiveDelayed(true, 0);
            Sound(hideSound);
        }

        /// <summary>Deactivates the object and tells the manager, which brings the default panel back if this one was active.</summary>
        public void OnHide()
        {
            if (IsDestroyed) return;
            GameObject.SetActive(false);
            _manager?.OnPanelHidden(this);
        }

        public virtual Tween CreateShowAnimation()
        {
            var group = GetCanvasGroup();
            group.Alpha = 0f;
            return NewSequence().Append(group.FadeTo(1f, AnimationDuration));
        }

        public virtual Tween CreateHideAnimation() => NewSequence().Append(GetCanvasGroup().FadeTo(0f, AnimationDuration));

        /// <summary>Kills what still runs on the transform, then a real-time sequence targeted at it, so the next kill stops it too.</summary>
        protected Sequence NewSequence()
        {
            Transform.KillTweens();
            return Tweens.Sequence().SetTarget(Transform).SetUpdate(true);
        }

        public void Sound(SoundEffect? effect) => UISound.Play(playSound, effect);
    }
}
