using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>The pieces the game's code-built screens are made of: child rectangles and centred labels.</summary>
    public static class CanvasParts
    {
        /// <summary>A new rectangle under <paramref name="parent"/>; a template's children are templates too.</summary>
        public static RectTransform Child(string name, RectTransform parent, bool template = false)
        {
            var obj = template ? GameObject.CreateTemplate(name) : new GameObject(name);
            obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            return RectTransform.Of(obj);
        }

        /// <summary>A centred label in a box of <paramref name="box"/> pixels anchored at <paramref name="anchor"/>.</summary>
        public static Text Label(string name, RectTransform parent, string text, float size, Vector2 anchor, Vector2 box, Color color, bool template = false)
        {
            var rect = Child(name, parent, template);
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.SizeDelta = box;
            var label = rect.GameObject.AddComponent<Text>();
            label.Value = text;
            label.FontSize = size;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = color;
            return label;
        }
    }
}
