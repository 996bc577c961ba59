using System.Numerics;
using Keel.Input;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// A small bubble anchored to a point in the world: it follows the point on screen every frame, takes a
    /// horizontal pivot that keeps it on screen near the edges and is pushed inside the screen where the pivot
    /// alone would leave it hanging over, while its arrow stays on the anchor.
    /// </summary>
    public class UIPopover : Component
    {
        public const float AnimationDuration = 0.25f;
        public const float EdgePivotRight = 0.8f;
        public const float EdgePivotLeft = 0.2f;

        public bool playSound;
        public SoundEffect? showSound;
        public SoundEffect? hideSound;
        /// <summary>Optional mark that points at the anchor.</summary>
        public RectTransform? arrow;
        /// <summary>How far above its anchor the bubble sits, canvas units.</summary>
        public float anchorLift = 40f;

        protected CanvasGroup? _group;
        protected Vector3 _worldPos;
        private RectTransform? _rect;

        public RectTransform Rect => _rect ??= RectTransform.Of(GameObject);

        /// <summary>The world point the popover is anchored to.</summary>
        public Vector3 WorldPosition => _worldPos;

        protected override void OnCreated() => GetCanvasGroup();

        public CanvasGroup GetCanvasGroup() => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

        public virtual void Show(Vector3 worldPosition)
        {
            _worldPos = worldPosition;
            SetInitialPosition(AnchorOnUI());
            The.UIManager?.AddPopover(this);
            GameObject.SetActive(true);
            ShowAnimation();
            UISound.Play(playSound, showSound);
        }

        public virtual void Hide()
        {
            The.UIManager?.RemovePopover(this);
            HideAnimation();
            UISound.Play(playSound, hideSound);
        }

        public virtual void ShowAnimation()
        {
            KillAnimations();
            Transform.LocalScale = Vector3.Zero;
            Transform.ScaleTo(1f, AnimationDuration).SetEase(Ease.OutBack).SetUpdate(true);
            GetCanvasGroup().Alpha = 1f;
        }

        public virtual void HideAnimation()
        {
            KillAnimations();
            GetCanvasGroup().FadeTo(0f, AnimationDuration).SetEase(Ease.Linear).SetUpdate(true);
            Transform.ScaleTo(0f, AnimationDuration).SetEase(Ease.InSine).SetUpdate(true).OnComplete(Deactivate);
        }

        /// <summary>Places the popover over its anchor and picks the pivot that keeps it on screen.</summary>
        public void SetInitialPosition(Vector3 uiPosition)
        {
            float x = ScreenX(uiPosition);
            float w = Rect.Rect.Width * CanvasScale();
            float pivotX = x + w * 0.5f > Screen.Width ? EdgePivotRight : x - w * 0.5f < 0f ? EdgePivotLeft : 0.5f;
            SetPivot(pivotX);
            PlaceAt(uiPosition);
        }

        public void SetPivot(float pivotX) => Rect.Pivot = new Vector2(pivotX, Rect.Pivot.Y);

        protected override void OnLateFrame() => PlaceAt(AnchorOnUI());

        /// <summary>The anchor's place in the UI camera's space, lifted above the anchor.</summary>
        private Vector3 AnchorOnUI()
        {
            var ui = The.InternalCameraManager?.WorldPosToUIPos(_worldPos) ?? _worldPos;
            ui.Y += anchorLift * CanvasScale();
            return ui;
        }

        /// <summary>
        /// Puts the pivot on the point, then moves the bubble sideways as far as it needs to lie inside the screen;
        /// the arrow keeps the point's x, so it still points at the anchor.
        /// </summary>
        private void PlaceAt(Vector3 uiPosition)
        {
            float w = Rect.Rect.Width * CanvasScale();
            float left = uiPosition.X - Rect.Pivot.X * w;
            float shift = 0f;
            if (w <= Screen.Width)
            {
                if (left < 0f) shift = -left;
                else if (left + w > Screen.Width) shift = Screen.Width - (left + w);
            }
            Rect.Position = new Vector3(uiPosition.X + shift, uiPosition.Y, Rect.Position.Z);
            if (arrow != null)
            {
                // In the bubble's own units: its scale is 0 as it opens, and no world point maps into a zero scale.
                var at = arrow.Transform.LocalPosition;
                arrow.Transform.LocalPosition = new Vector3(-shift / CanvasScale(), at.Y, at.Z);
            }
        }

        private float ScreenX(Vector3 uiPosition)
        {
            var ui = The.InternalCameraManager?.UI;
            return ui != null ? ui.WorldToScreenPoint(uiPosition).X : uiPosition.X;
        }

        private float CanvasScale() => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

        private void KillAnimations()
        {
            Transform.KillTweens();
            GetCanvasGroup().KillTweens();
        }

        private void Deactivate()
        {
            if (!IsDestroyed) GameObject.SetActive(false);
        }
    }
}
