using Keel.Rendering;

namespace T1
{
    /// <summary>The red test popup.</summary>
    public class Popup2 : DebugPopup
    {
        public override Color BgColor() => new(1f, 0f, 0f, 0.5f);
    }
}
