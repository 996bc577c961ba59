using Keel.Scenes;

namespace AIBehaviour
{
    /// <summary>
    /// A scene component that evaluates a tree built by <see cref="SetupTree"/> once per game update. It
    /// does not subscribe itself to the update loop: whoever uses it subscribes it with the scene manager.
    /// </summary>
    public abstract class BehaviourTree : Component, IUpdatable
    {
        private Node? _root;

        /// <summary>The tree being evaluated; null until <see cref="OnStart"/>.</summary>
        public Node? Root => _root;

        public virtual void OnStart() => _root = SetupTree();

        public virtual void GameUpdate(float deltaTime) => _root?.Evaluate(deltaTime);

        protected abstract Node SetupTree();
    }
}
