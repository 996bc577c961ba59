using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// A screen-space label that rises from a point and fades (a reward amount over a button). Idle copies
    /// wait in one first-in first-out queue for the whole process; copies that died with their scene are
    /// skipped, never handed out. It runs on real time, so it plays out over a paused game as well.
    /// </summary>
    public class UIFloatingText : Component
    {
        public const float RISE = 200f;
        public const float RISE_DURATION = 1f;
        public const float FADE_DELAY = 0.7f;
        public const float FADE_DURATION = 0.3f;

        public Text? text;

        /// <summary>Optional, on the same object as the text.</summary>
        public ContentSizeFitter? fitter;

        public static readonly Queue<UIFloatingText> pool = new();

        private Action? _onFaded;
        private float _restY;
        private bool _restYKnown;

        public static UIFloatingText? Spawn(string label, Vector2 position, RectTransform? parent = null, int fontSize = 38,
            Color color = default, bool fitInParent = false)
        {
            var target = parent ?? CanvasRect();
            if (target == null)
            {
                Log.Warning($"Floating text \"{label}\" has no canvas to show on; it is skipped.");
                return null;
            }
            var instance = GetObject();
            if (instance == null) return null;

            instance.GameObject.SetActive(true);
            var rect = RectTransform.Of(instance.GameObject);
            rect.SetParent(target, worldPositionStays: false);
            rect.Position = new Vector3(position.X, position.Y, 0f);
            instance.Show(label, fontSize, color);
            instance.Fit(fitInParent ? parent : null);
            instance.Animate();
            return instance;
        }

        /// <summary>The oldest idle copy that is still alive, or a new copy of the common template.</summary>
        public static UIFloatingText? GetObject()
        {
            while (pool.Count > 0)
            {
                var idle = pool.Dequeue();
                if (idle.IsAlive() && idle.GameObject.IsAlive()) return idle;
            }
            var template = The.Common?.floatingText;
            if (template == null)
            {
                Log.Warning("There is no floating text template in the common resources; the text is skipped.");
                return null;
            }
            return Instantiate(template);
        }

        /// <summary>Any colour too close to all-zero (the default) is opaque white.</summary>
        public static Color ColorOrWhite(Color color) =>
            color.R * color.R + color.G * color.G + color.B * color.B + color.A * color.A < 1e-10f ? Color.White : color;

        public void Animate()
        {
            var label = Label();
            if (label == null) return;
            var labelRect = label.RectTransform;
            label.KillTweens();
            labelRect.KillTweens();

            // A label on a child would climb a further 200 with every reuse; it starts from where it was authored.
            if (label.GameObject != GameObject)
            {
                if (!_restYKnown)
                {
                    _restY = labelRect.AnchoredPosition.Y;
                    _restYKnown = true;
                }
                labelRect.AnchoredPosition = labelRect.AnchoredPosition with { Y = _restY };
            }

            labelRect.AnchorMoveYTo(labelRect.AnchoredPosition.Y + RISE, RISE_DURATION).SetEase(Ease.InOutSine).SetUpdate(true);
            label.FadeTo(0f, FADE_DURATION).SetDelay(FADE_DELAY).SetEase(Ease.InOutSine).SetUpdate(true)
                .OnComplete(_onFaded ??= BackToPool);
        }

        protected override void OnDestroyed()
        {
            var label = text;
            if (label == null || label.IsDestroyed) return;
            label.KillTweens();
            label.RectTransform.KillTweens();
        }

        private static RectTransform? CanvasRect()
        {
            var canvas = The.UIManager?.GetCanvas();
            return canvas.IsAlive() ? RectTransform.Of(canvas!.GameObject) : null;
        }

        private Text? Label()
        {
            if (!text.IsAlive()) text = GetComponentInChildren<Text>(includeInactive: true);
            if (text == null) Log.Warning($"Floating text '{GameObject.Name}' has no text to show.");
            return text;
        }

        private void Show(string label, int fontSize, Color color)
        {
            var shown = Label();
            if (shown == null) return;
            shown.Value = label;
            shown.FontSize = fontSize;
            shown.Color = ColorOrWhite(color);
        }

        /// <summary>Fills the parent with best-fit text, or sizes itself to the text.</summary>
        private void Fit(RectTransform? fillParent)
        {
            if (fitter == null) return;
            var shown = Label();
            if (fillParent != null)
            {
                fitter.Enabled = false;
                var rect = RectTransform.Of(GameObject);
                var size = fillParent.Rect.Size;
                rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
                rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
                if (shown != null) shown.BestFit = true;
            }
            else
            {
                fitter.Enabled = true;
                if (shown != null) shown.BestFit = false;
            }
        }

        private void BackToPool()
        {
            GameObject.SetActive(false);
            var canvas = CanvasRect();
            if (canvas != null) RectTransform.Of(GameObject).SetParent(canvas, worldPositionStays: false);
            pool.Enqueue(this);
        }
    }
}
