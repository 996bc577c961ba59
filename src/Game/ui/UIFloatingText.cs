using Keel.Scenes;

namespace T1
{
    /// <summary>A text that floats up from a point of the screen and fades.</summary>
    public class UIFloatingText : Component
    {
    }
}
