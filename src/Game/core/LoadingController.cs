using Keel.Scenes;
using Keel.Timing;

namespace T1
{
    /// <summary>
    /// The loading scene's manager: loads the game scene in the background and lets it take over once
    /// it is read, the minimum loading time has passed and the services report that they are ready.
    /// </summary>
    public class LoadingController : CoreSceneManager
    {
        public const float ReadyProgress = 0.889f;
        public const float ReadyThreshold = 0.89f;

        public string sceneName = GameScenes.GameSceneName;
        public float minLoadingTime = 1.5f;
        public float progressScene;
        public bool sceneLoaded;
        public bool loading;
        public SceneLoadOperation? sceneLoading;
        public float fake_loading_progress;

        public override void LoadGame()
        {
            Time.TargetFrameRate = 60;
            StartLoadingScene();
        }

        public void StartLoadingScene()
        {
            fake_loading_progress = 0f;
            sceneLoading = SceneSystem.LoadAsync(sceneName);
            sceneLoading.AllowActivation = false;
            sceneLoading.Completed += _ => sceneLoaded = true;
            loading = true;
        }

        /// <summary>Replaces the scene manager's per-frame call: no game update loop runs here.</summary>
        protected override void OnFrame()
        {
            if (sceneLoading == null || !loading) return;
            progressScene = Math.Clamp(sceneLoading.Progress / ReadyProgress, 0f, 1f);
            fake_loading_progress += Time.DeltaTime;
            bool servicesReady = Publisher.Initialized;
            if (servicesReady) loadingObject?.UpdateBuildVersionLabel();
            if (progressScene > ReadyThreshold && !sceneLoaded && fake_loading_progress >= minLoadingTime && servicesReady)
                sceneLoaded = true;
            if (sceneLoaded && loading) LoadFinished();
        }

        public void LoadFinished()
        {
            if (sceneLoading != null) sceneLoading.AllowActivation = true;
            loading = false;
        }
    }
}
