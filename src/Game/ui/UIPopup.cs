using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;
using OrbiscaAudio;

namespace T1
{
    /// <summary>
    /// A modal box over the panels, shown through the UI manager's queue: a dimming background and a box that
    /// scales in. Interactable only once shown; it tells the manager when it has finished hiding. Its animations
    /// run on real time, so a popup that pauses the game still opens and closes.
    /// </summary>
    public class UIPopup : Component
    {
        public const float AnimationDuration = 0.25f;
        public const float MuffleFrequency = 1500f;

        public Image? backgroundImg;
        public RectTransform? popupRect;
        public bool muffleSoundsWhileOpen;
        public bool playSound;
        public SoundEffect? showSound;
        public SoundEffect? hideSound;

        protected CanvasGroup? _group;
        protected internal UIManager? _manager;
        protected float _originalBgAlpha = -1f;

        protected override void OnCreated()
        {
            GetCanvasGroup().Interactable = false;
            CaptureBackgroundAlpha();
        }

        protected override void OnEnabled() => Setup();

        protected override void OnDisabled() { }

        public CanvasGroup GetCanvasGroup() => ScreenGroups.Of(GameObject, ref _group);

        public virtual void Activate() => GetCanvasGroup().Interactable = true;

        public virtual void Deactivate() => GetCanvasGroup().Interactable = false;

        /// <summary>Runs every time the popup's object is enabled; subclasses fill their contents here.</summary>
        public virtual void Setup() { }

        /// <summary>Whether the popup is on screen: its object active and this component enabled.</summary>
        public bool IsOpen => !IsDestroyed && GameObject.ActiveInHierarchy && Enabled;

        public virtual void Show(bool animate = true)
        {
            GameObject.SetActive(true);
            CaptureBackgroundAlpha();
            if (animate) CreateShowAnimation().OnComplete(Activate);
            else
            {
                Transform.KillTweens();
                SetBackgroundAlpha(_originalBgAlpha);
                if (popupRect != null) popupRect.LocalScale = Vector3.One;
                Activate();
            }
            if (muffleSoundsWhileOpen) The.Sounds?.MuffleForUi(MuffleFrequency);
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
            Sound(hideSound);
        }

        /// <summary>Closes the popup with its animation: what its close buttons call.</summary>
        public void Close() => Hide(true);

        public virtual void OnHide()
        {
            if (IsDestroyed) return;
            GameObject.SetActive(false);
            _manager?.OnPopupHidden(this);
        }

        public virtual Tween CreateShowAnimation()
        {
            var sequence = NewSequence();
            if (backgroundImg != null)
            {
                SetBackgroundAlpha(0f);
                sequence.Join(backgroundImg.FadeTo(_originalBgAlpha, AnimationDuration));
            }
            if (popupRect != null)
            {
                popupRect.LocalScale = Vector3.Zero;
                sequence.Join(popupRect.Transform.ScaleTo(1f, AnimationDuration).SetEase(Ease.OutBack));
            }
            return sequence;
        }

        public virtual Tween CreateHideAnimation()
        {
            var sequence = NewSequence();
            if (backgroundImg != null) sequence.Join(backgroundImg.FadeTo(0f, AnimationDuration));
            if (popupRect != null) sequence.Join(popupRect.Transform.ScaleTo(0f, AnimationDuration).SetEase(Ease.InBack));
            // A popup with neither part still takes its time, so callers see the same order of events.
            if (backgroundImg == null && popupRect == null) sequence.AppendInterval(AnimationDuration);
            return sequence;
        }

        public void Sound(SoundEffect? effect) => UISound.Play(playSound, effect);

        protected Sequence NewSequence()
        {
            Transform.KillTweens();
            return Tweens.Sequence().SetTarget(Transform).SetUpdate(true);
        }

        /// <summary>The authored alpha is read once, before any animation has changed it.</summary>
        private void CaptureBackgroundAlpha()
        {
            if (_originalBgAlpha < 0f) _originalBgAlpha = backgroundImg?.Color.A ?? 1f;
        }

        private void SetBackgroundAlpha(float alpha)
        {
            if (backgroundImg != null) backgroundImg.Alpha = alpha;
        }
    }
}
