using Keel.Scenes;

namespace T1
{
    /// <summary>
    /// The screen a scene shows in place of its game when its content could not be loaded. It takes over
    /// from the loading overlay, which would otherwise wait for a game that never comes.
    /// </summary>
    public class LoadFailureScreen : Component
    {
        protected override void OnCreated() => CoreSceneManager.loadingObject?.Hide();
    }
}
