using Keel.Content;
using Keel.Scenes;

namespace T1
{
    /// <summary>
    /// Puts the level-complete panel, made from its content template ("ui/level_complete_panel"), under the UI
    /// manager's panels and adds it to them. The panel starts hidden.
    /// </summary>
    public static class LevelCompletePanelBuilder
    {
        public const int SortingOrder = 100;
        public const string TemplateId = "ui/level_complete_panel";

        /// <summary>The manager with a copy of <paramref name="panelTemplate"/>, or of the template read from the content library.</summary>
        public static UIManager Build(UIManager manager, GameObject? panelTemplate = null)
        {
            var parent = manager.Transform.Find("Panels") ?? manager.Transform;
            var template = panelTemplate ?? ContentLibrary.Current.LoadTemplate(TemplateId);
            var copy = GameObject.Instantiate(template, parent);
            copy.SetActive(false);
            if (copy.GetComponent<UILevelCompletePanel>() is { } panel) manager.panels.Add(panel);
            return manager;
        }
    }
}
