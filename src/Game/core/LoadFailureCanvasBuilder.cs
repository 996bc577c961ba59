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

            var background = Child("Background", rootRect);
            background.StretchToParent();
            var bg = background.GameObject.AddComponent<Image>();
            bg.Sprite = SpriteFactory.VerticalGradient(new Color(0.07f, 0.09f, 0.16f), new Color(0.16f, 0.22f, 0.36f));

            Label("Title", rootRect, "WAKELINE", 110, new Vector2(0.5f, 0.80f), new Vector2(1000, 180), new Color(1f, 1f, 1f, 0.85f));
            Label("Heading", rootRect, Heading, 64, new Vector2(0.5f, 0.66f), new Vector2(1000, 110), new Color(1f, 0.72f, 0.45f));

            var panel = Child("Problem panel", rootRect);
            panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 0.45f);
            panel.SizeDelta = new Vector2(980, 560);
            var panelImage = panel.GameObject.AddComponent<Image>();
            panelImage.Sprite = SpriteFactory.RoundedRectangle(24);
            panelImage.Type = ImageType.Sliced;
            panelImage.Color = new Color(0f, 0f, 0f, 0.35f);
            var detail = Label("Problem", panel, problem, 40, new Vector2(0.5f, 0.5f), new Vector2(900, 500), Color.White);
            var text = detail.GameObject.GetComponent<Text>()!;
            text.Wrap = true;
            text.BestFit = true;
            text.BestFitMinSize = 22;
            text.BestFitMaxSize = 40;
            text.Alignment = TextAnchor.MiddleLeft;

            var hint = Label("Advice", rootRect, advice, 38, new Vector2(0.5f, 0.18f), new Vector2(960, 200), new Color(1f, 1f, 1f, 0.8f));
            hint.GameObject.GetComponent<Text>()!.Wrap = true;
            return root.AddComponent<LoadFailureScreen>();
        }

        private static RectTransform Child(string name, RectTransform parent)
        {
            var obj = new GameObject(name);
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            return RectTransform.Of(obj);
        }

        private static RectTransform Label(string name, RectTransform parent, string text, float size, Vector2 anchor, Vector2 box, Color color)
        {
            var rect = Child(name, parent);
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.SizeDelta = box;
            var label = rect.GameObject.AddComponent<Text>();
            label.Value = text;
            label.FontSize = size;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = color;
            return rect;
        }
    }
}
