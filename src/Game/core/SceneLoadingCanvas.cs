using Keel.Scenes;
using Keel.UI;

namespace T1
{
    /// <summary>The loading overlay: one instance for the whole process, shown at every scene start.</summary>
    public class SceneLoadingCanvas : Component
    {
        public Text? buildVersionLabel;

        protected override void OnCreated() => UpdateBuildVersionLabel();

        public void Show() => GameObject.SetActive(true);

        public void Hide() => GameObject.SetActive(false);

        public void UpdateBuildVersionLabel()
        {
            if (buildVersionLabel != null) buildVersionLabel.Value = "v" + Publisher.AppVersion;
        }
    }
}
