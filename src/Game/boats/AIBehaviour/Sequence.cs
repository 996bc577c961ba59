namespace AIBehaviour
{
    /// <summary>
    /// Runs its children in order: a failure stops it at once, a running child is remembered and the
    /// rest still run; it succeeds only when every child did.
    /// </summary>
    public class Sequence : Node
    {
        public Sequence() { }

        public Sequence(List<Node> children) : base(children) { }

        public override State Evaluate(float deltaTime)
        {
            bool anyRunning = false;
            for (int i = 0; i < children.Count; i++)
            {
                switch (children[i].Evaluate(deltaTime))
                {
                    case State.Success:
                        continue;
                    case State.Running:
                        anyRunning = true;
                        continue;
                    case State.Failure:
                        state = State.Failure;
                        return state;
                    default:
                        // A value outside the three states counts as done.
                        state = State.Success;
                        return state;
                }
            }
            state = anyRunning ? State.Running : State.Success;
            return state;
        }
    }
}
