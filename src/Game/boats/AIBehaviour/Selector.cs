namespace AIBehaviour
{
    /// <summary>Tries its children in order and takes the first that runs or succeeds; fails when all fail.</summary>
    public class Selector : Node
    {
        public Selector() { }

        public Selector(List<Node> children) : base(children) { }

        public override State Evaluate(float deltaTime)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var result = children[i].Evaluate(deltaTime);
                if (result == State.Running || result == State.Success)
                {
                    state = result;
                    return state;
                }
            }
            state = State.Failure;
            return state;
        }
    }
}
