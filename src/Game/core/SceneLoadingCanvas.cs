using Keel.Scenes;

namespace T1
{
    /// <summary>The loading overlay: one instance for the whole process, shown at every scene start.</summary>
    public class SceneLoadingCanvas : Component
    {
        /// <summary>The text the version label shows ("v" and the application version).</summary>
        public string VersionText { get; private set; } = "";

        protected override void OnCreated() => UpdateBuildVersionLabel();

        public void Show() => GameObject.SetActive(true);

        public void Hide() => GameObject.SetActive(false);

        public void UpdateBuildVersionLabel() => VersionText = "v" + Publisher.AppVersion;
    }
}
