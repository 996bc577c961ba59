/*
 * Assembles the loading overlay as a template object tree: a canvas root, a stretched gradient
 * background and three labels placed by anchor. Build returns the SceneLoadingCanvas on the root,
 * already linked to its version label. The root and its children are made as templates, unlike the
 * failure screen, which is built directly in the scene.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>Builds the loading overlay template: a soft gradient, the game's name, a pulsing hint and the version.</summary>
    public static class LoadingCanvasBuilder
    {
        /// <summary>
        /// The failure screen sorts at this value plus 10, so 1010; changing it moves both and
        /// keeps their order.
        /// </summary>
        public const int OverlaySortingOrder = 1000;

        private static readonly Vector2 LabelBox = new(1000, 120);

        public static SceneLoadingCanvas Build()
        {
            var root = GameObject.CreateTemplate("[LoadingCanvas]");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = OverlaySortingOrder;
            var rootRect = RectTransform.Of(root);

            var background = CanvasParts.Child("Background", rootRect, template: true);
            background.StretchToParent();
            var bg = background.GameObject.AddComponent<Image>();
            bg.Sprite = SpriteFactory.VerticalGradient(new Color(0.05f, 0.36f, 0.62f), new Color(0.30f, 0.72f, 0.92f));

            CanvasParts.Label("Title", rootRect, "WAKELINE", 150, new Vector2(0.5f, 0.58f), new Vector2(1000, 220), Color.White, template: true);

            var hint = CanvasParts.Label("Loading", rootRect, "Loading...", 64, new Vector2(0.5f, 0.42f), LabelBox, new Color(1f, 1f, 1f, 0.9f), template: true);
            var fade = hint.GameObject.AddComponent<FadeInOut>();
            fade.inDuration = 0.4f;
            fade.keepVisibleFor = 0.8f;
            fade.outDuration = 0.4f;
            fade.loop = true;

            // Starts empty; LoadingController asks for the version text only once
            // Publisher.Initialized is true.
            var version = CanvasParts.Label("Version", rootRect, "", 40, new Vector2(0.5f, 0.04f), LabelBox, new Color(1f, 1f, 1f, 0.7f), template: true);
            var overlay = root.AddComponent<SceneLoadingCanvas>();
            overlay.buildVersionLabel = version;
            return overlay;
        }
    }
}
