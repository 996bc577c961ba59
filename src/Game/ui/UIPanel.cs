using Keel.Scenes;

namespace T1
{
    /// <summary>A full-screen UI element; one is active at a time.</summary>
    public class UIPanel : Component
    {
        /// <summary>Shows the panel; the animated show arrives with the UI.</summary>
        public virtual void Show(bool animate) => GameObject.SetActive(true);

        public virtual void Hide() => GameObject.SetActive(false);
    }
}
