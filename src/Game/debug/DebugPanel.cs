using Keel.Rendering;
using Keel.UI;

namespace T1
{
    /// <summary>A coloured test panel: its first button hides it at once.</summary>
    public class DebugPanel : UIPanel
    {
        public virtual Color BgColor() => new(1f, 1f, 1f, 0.5f);

        protected override void OnCreated()
        {
            base.OnCreated();
            if (GetComponent<Image>() is { } image) image.Color = BgColor();
            GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() => Hide(false));
        }
    }
}
