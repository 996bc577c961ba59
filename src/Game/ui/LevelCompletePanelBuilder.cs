using Keel.Content;
using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>
    /// Builds the game scene's UI manager: a canvas object holding the level-complete panel, made from its
    /// content template ("ui/level_complete_panel"). The panel starts hidden.
    /// </summary>
    public static class LevelCompletePanelBuilder
    {
        public const int SortingOrder = 100;
        public const string TemplateId = "ui/level_complete_panel";

        /// <summary>The manager with a copy of <paramref name="panelTemplate"/>, or of the template read from the content library.</summary>
        public static UIManager Build(GameObject? panelTemplate = null)
        {
            var root = new GameObject("UIManager");
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            var manager = root.AddComponent<UIManager>();
            var template = panelTemplate ?? ContentLibrary.Current.LoadTemplate(TemplateId);
            var panel = GameObject.Instantiate(template, root.Transform);
            panel.SetActive(false);
            return manager;
        }
    }
}
