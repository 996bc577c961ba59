/*
 * Sets up a popup copied from a template when it is created: it finds the child objects by name,
 * skips missing ones, and hands over to the base set-up last.
 */
using Keel.Rendering;
using Keel.UI;

namespace T1
{
    /// <summary>A coloured test popup: its box shows its class name, and its first button hides it at once.</summary>
    public class DebugPopup : UIPopup
    {
        public virtual Color BgColor() => new(1f, 1f, 1f, 0.5f);

        protected override void OnCreated()
        {
            var background = Transform.Find("Background")?.GameObject.GetComponent<Image>();
            if (background != null)
            {
                background.Color = BgColor();
                backgroundImg = background;
            }
            var box = Transform.Find("Popup");
            if (box != null)
            {
                popupRect = box.GameObject.GetComponent<RectTransform>();
                // GetType gives the runtime subclass, so a Popup1 component shows "POPUP1".
                if (box.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } title) title.Value = GetType().Name.ToUpperInvariant();
            }
            GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() => Hide(false));
            // Called last, so backgroundImg and popupRect, where found, are already assigned when
            // the base set-up runs.
            base.OnCreated();
        }
    }
}
