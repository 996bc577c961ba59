using Keel.Scenes;

namespace T1
{
    /// <summary>Shows and hides the screen's panels, popups and popovers.</summary>
    public class UIManager : Component
    {
    }
}
