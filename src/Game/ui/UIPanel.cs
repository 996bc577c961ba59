using Keel.Scenes;

namespace T1
{
    /// <summary>A full-screen UI element; one is active at a time.</summary>
    public class UIPanel : Component
    {
    }
}
