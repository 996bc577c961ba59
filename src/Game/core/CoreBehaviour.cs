using Keel.Scenes;

namespace T1
{
    /// <summary>A scene component that takes part in the game update loop while it is enabled.</summary>
    public abstract class CoreBehaviour : Component, IUpdatable
    {
        public virtual void OnStart() { }

        protected override void OnEnabled() => The.CoreManager?.SubscribeForUpdate(this);

        protected override void OnDisabled() => The.CoreManager?.UnsubscribeForUpdate(this);

        public abstract void GameUpdate(float deltaTime);
    }
}
