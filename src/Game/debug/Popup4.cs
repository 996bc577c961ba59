using Keel.Rendering;

namespace T1
{
    /// <summary>The magenta test popup.</summary>
    public class Popup4 : DebugPopup
    {
        public override Color BgColor() => new(1f, 0f, 1f, 0.5f);
    }
}
