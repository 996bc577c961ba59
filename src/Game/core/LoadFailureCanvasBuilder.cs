using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// Builds the load failure screen in the scene being built: the loading overlay's layout on a darker
    /// ground, saying that the game cannot start, what is broken and what the player can do.
    /// </summary>
    public static class LoadFailureCanvasBuilder
    {
        /// <summary>Above the loading overlay, so the failure shows even while the overlay is still up.</summary>
        public const int SortingOrder = LoadingCanvasBuilder.OverlaySortingOrder + 10;

        public const string Heading = "The game could not load";

        public static LoadFailureScreen Build(string problem, string advice)
        {
            var root = new GameObject("[LoadFailureCanvas]");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            var rootRect = RectTransform.Of(root);

            var background = CanvasParts.Child("Background", rootRect);
            background.StretchToParent();
            var bg = background.GameObject.AddComponent<Image>();
            bg.Sprite = SpriteFactory.VerticalGradient(new Color(0.07f, 0.09f, 0.16f), new Color(0.16f, 0.22f, 0.36f));

            CanvasParts.Label("Title", rootRect, "WAKELINE", 110, new Vector2(0.5f, 0.80f), new Vector2(1000, 180), new Color(1f, 1f, 1f, 0.85f));
            CanvasParts.Label("Heading", rootRect, Heading, 64, new Vector2(0.5f, 0.66f), new Vector2(1000, 110), new Color(1f, 0.72f, 0.45f));

            var panel = CanvasParts.Child("Problem panel", rootRect);
            panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0.45f);
            panel.SizeDelta = new Vector2(980, 560);
            var panelImage = panel.GameObject.AddComponent<Image>();
            panelImage.Sprite = SpriteFactory.RoundedRectangle(24);
            panelImage.Type = ImageType.Sliced;
            panelImage.Color = new Color(0f, 0f, 0f, 0.35f);
            var text = CanvasParts.Label("Problem", panel, problem, 40, new Vector2(0.5f, 0.5f), new Vector2(900, 500), Color.White);
            text.Wrap = true;
            text.BestFit = true;
            text.BestFitMinSize = 22;
            text.BestFitMaxSize = 40;
            text.Alignment = TextAnchor.MiddleLeft;

            CanvasParts.Label("Advice", rootRect, advice, 38, new Vector2(0.5f, 0.18f), new Vector2(960, 200), new Color(1f, 1f, 1f, 0.8f)).Wrap = true;
            return root.AddComponent<LoadFailureScreen>();
        }
    }
}
