using Keel.Scenes;

namespace T1
{
    /// <summary>Shows and hides the screen's panels, popups and popovers.</summary>
    public class UIManager : Component
    {
        /// <summary>Shows the panel of type T; none while no panels exist.</summary>
        public T? ShowPanel<T>(bool animate = true) where T : UIPanel => null;
    }
}
