using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// Builds the level-complete panel under the UI manager's panels and adds it to them: a dimmed screen with
    /// the level just completed, the player's place and a next button. The panel starts hidden.
    /// </summary>
    public static class LevelCompletePanelBuilder
    {
        public const int SortingOrder = 100;

        public static UIManager Build(UIManager manager)
        {
            var rootRect = RectTransform.Of((manager.Transform.Find("Panels") ?? manager.Transform).GameObject);

            var panelRect = CanvasParts.Child("Level complete", rootRect);
            panelRect.StretchToParent();
            panelRect.GameObject.SetActive(false);
            var dim = panelRect.GameObject.AddComponent<Image>();
            dim.Color = new Color(0.02f, 0.12f, 0.25f, 0.55f);
            var panel = panelRect.GameObject.AddComponent<UILevelCompletePanel>();

            panel.levelText = RichLabel("Level", panelRect, 90, new Vector2(0.5f, 0.70f), Color.White);
            panel.positionText = RichLabel("Place", panelRect, 220, new Vector2(0.5f, 0.55f), new Color(1f, 0.85f, 0.25f));
            panel.nextBtn = NextButton(panelRect);
            manager.panels.Add(panel);
            return manager;
        }

        private static Button NextButton(RectTransform parent)
        {
            var rect = CanvasParts.Child("Next", parent);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.25f);
            rect.SizeDelta = new Vector2(520, 180);
            var image = rect.GameObject.AddComponent<Image>();
            image.Sprite = SpriteFactory.RoundedRectangle(48);
            image.Type = ImageType.Sliced;
            image.Color = new Color(0.20f, 0.78f, 0.35f);
            var button = rect.GameObject.AddComponent<Button>();
            var caption = RichLabel("Caption", rect, 90, new Vector2(0.5f, 0.5f), Color.White);
            caption.Value = "NEXT";
            return button;
        }

        private static Text RichLabel(string name, RectTransform parent, float size, Vector2 anchor, Color color)
        {
            var label = CanvasParts.Label(name, parent, "", size, anchor, new Vector2(1000, size * 1.4f), color);
            label.RichText = true;
            return label;
        }
    }
}
