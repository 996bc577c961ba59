namespace AIBehaviour
{
    /// <summary>
    /// A node of a behaviour tree. The base node fails; selectors and sequences combine their children,
    /// and a game's own nodes override <see cref="Evaluate"/> with their action or test.
    /// </summary>
    public class Node
    {
        public enum State
        {
            Running = 0,
            Success = 1,
            Failure = 2,
        }

        /// <summary>The result of the latest evaluation.</summary>
        public State state;
        public Node? parent;
        public List<Node> children = new();

        public Node() { }

        /// <summary>Attaches each child in order.</summary>
        public Node(List<Node> children)
        {
            foreach (var child in children) Attach(child);
        }

        public void Attach(Node node)
        {
            node.parent = this;
            children.Add(node);
        }

        public virtual State Evaluate(float deltaTime) => State.Failure;

        /// <summary>Editor drawing; the base forwards to every child.</summary>
        public virtual void DrawGizmos()
        {
            foreach (var child in children) child.DrawGizmos();
        }
    }
}
