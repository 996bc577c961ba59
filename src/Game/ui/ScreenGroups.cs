using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>The canvas group a panel or popup fades and locks with.</summary>
    public static class ScreenGroups
    {
        /// <summary>
        /// The object's canvas group, cached in <paramref name="cached"/>; one is added to an object authored
        /// without it, locked like one fetched at creation, so the show unlocks it.
        /// </summary>
        public static CanvasGroup Of(GameObject gameObject, ref CanvasGroup? cached)
        {
            if (cached != null) return cached;
            cached = gameObject.GetComponent<CanvasGroup>();
            if (cached != null) return cached;
            cached = gameObject.AddComponent<CanvasGroup>();
            cached.Interactable = false;
            return cached;
        }
    }
}
