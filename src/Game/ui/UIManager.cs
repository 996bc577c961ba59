using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>Shows and hides the screen's panels, popups and popovers.</summary>
    public class UIManager : Component
    {
        /// <summary>Shows the panel of type T among the manager's panels (active or not); none when it has no such panel.</summary>
        public T? ShowPanel<T>(bool animate = true) where T : UIPanel
        {
            var panel = GetComponentInChildren<T>(includeInactive: true);
            panel?.Show(animate);
            return panel;
        }

        /// <summary>The canvas on the manager's object, the default parent of floating texts.</summary>
        public Canvas? GetCanvas() => GetComponent<Canvas>();
    }
}
