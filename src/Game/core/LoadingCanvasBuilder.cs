using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>Builds the loading overlay template: a soft gradient, the game's name, a pulsing hint and the version.</summary>
    public static class LoadingCanvasBuilder
    {
        public const int OverlaySortingOrder = 1000;

        public static SceneLoadingCanvas Build()
        {
            var root = GameObject.CreateTemplate("[LoadingCanvas]");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = OverlaySortingOrder;
            var rootRect = RectTransform.Of(root);

            var background = Child("Background", rootRect);
            background.StretchToParent();
            var bg = background.GameObject.AddComponent<Image>();
            bg.Sprite = SpriteFactory.VerticalGradient(new Color(0.05f, 0.36f, 0.62f), new Color(0.30f, 0.72f, 0.92f));

            var title = Label("Title", rootRect, "WAKELINE", 150, new Vector2(0.5f, 0.58f), Color.White);
            title.SizeDelta = new Vector2(1000, 220);

            var hint = Label("Loading", rootRect, "Loading...", 64, new Vector2(0.5f, 0.42f), new Color(1f, 1f, 1f, 0.9f));
            var fade = hint.GameObject.AddComponent<FadeInOut>();
            fade.inDuration = 0.4f;
            fade.keepVisibleFor = 0.8f;
            fade.outDuration = 0.4f;
            fade.loop = true;

            var version = Label("Version", rootRect, "", 40, new Vector2(0.5f, 0.04f), new Color(1f, 1f, 1f, 0.7f));
            var overlay = root.AddComponent<SceneLoadingCanvas>();
            overlay.buildVersionLabel = version.GameObject.GetComponent<Text>();
            return overlay;
        }

        private static RectTransform Child(string name, RectTransform parent)
        {
            var obj = GameObject.CreateTemplate(name);
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            return RectTransform.Of(obj);
        }

        private static RectTransform Label(string name, RectTransform parent, string text, float size, Vector2 anchor, Color color)
        {
            var rect = Child(name, parent);
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.SizeDelta = new Vector2(1000, 120);
            var label = rect.GameObject.AddComponent<Text>();
            label.Value = text;
            label.FontSize = size;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = color;
            return rect;
        }
    }
}
