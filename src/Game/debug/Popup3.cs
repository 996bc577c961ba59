using Keel.Rendering;

namespace T1
{
    /// <summary>The blue test popup.</summary>
    public class Popup3 : DebugPopup
    {
        public override Color BgColor() => new(0f, 0f, 1f, 0.5f);
    }
}
