/*
 * Checks how behaviour tree nodes combine their children's answers and when a whole tree is built
 * and run. Leaf nodes with a fixed answer count their evaluations, so a test sees both the result
 * of a selector or sequence and how far it went through its children. The last test puts a tree in
 * a scene and shows that it runs only once the scene manager has it subscribed.
 */
using AIBehaviour;
using Keel.Scenes;
using T1;

// Not Game.Tests.Boats: that namespace would hide the game's Boats.Resources from the other test folders.
namespace Game.Tests.Racers;

public class BehaviourTreeTests
{
    /// <summary>Answers a fixed state and counts its evaluations.</summary>
    private sealed class Leaf(Node.State result) : Node
    {
        public int Evaluations;

        public override State Evaluate(float deltaTime)
        {
            Evaluations++;
            // The override has to store its answer itself, so that the state field agrees with the
            // returned value.
            state = result;
            return result;
        }
    }

    private static Leaf[] Leaves(params Node.State[] results) => results.Select(r => new Leaf(r)).ToArray();

    /// <summary>
    /// For Failure, Running, Success the selector passes over the failure, stops at the running
    /// child and leaves the third alone, hence two evaluations.
    /// </summary>
    [Theory]
    [InlineData(new[] { Node.State.Failure, Node.State.Running, Node.State.Success }, Node.State.Running, 2)]
    [InlineData(new[] { Node.State.Success, Node.State.Failure, Node.State.Failure }, Node.State.Success, 1)]
    [InlineData(new[] { Node.State.Failure, Node.State.Failure, Node.State.Failure }, Node.State.Failure, 3)]
    public void A_selector_takes_the_first_child_that_runs_or_succeeds(Node.State[] results, Node.State expected, int evaluated)
    {
        var leaves = Leaves(results);
        // The new list holds the same leaf objects, so their counters can still be read through
        // the array.
        var selector = new Selector(leaves.ToList<Node>());
        Assert.Equal(expected, selector.Evaluate(0.1f));
        Assert.Equal(expected, selector.state);
        Assert.Equal(evaluated, leaves.Count(l => l.Evaluations == 1));
        Assert.All(leaves.Skip(evaluated), l => Assert.Equal(0, l.Evaluations));
    }

    /// <summary>
    /// A running child doesn't stop a sequence: the second row evaluates all three and then answers
    /// Running. In the last row the bare number 7 ends the sequence at once with Success, dropping
    /// the earlier Running and never reaching the third child.
    /// </summary>
    [Theory]
    [InlineData(new[] { Node.State.Success, Node.State.Failure, Node.State.Success }, Node.State.Failure, 2)]
    [InlineData(new[] { Node.State.Running, Node.State.Success, Node.State.Success }, Node.State.Running, 3)]
    [InlineData(new[] { Node.State.Success, Node.State.Success }, Node.State.Success, 2)]
    [InlineData(new[] { Node.State.Running, (Node.State)7, Node.State.Success }, Node.State.Success, 2)]
    public void A_sequence_stops_at_a_failure_and_runs_while_any_child_runs(Node.State[] results, Node.State expected, int evaluated)
    {
        var leaves = Leaves(results);
        var sequence = new Sequence(leaves.ToList<Node>());
        Assert.Equal(expected, sequence.Evaluate(0.1f));
        Assert.Equal(expected, sequence.state);
        Assert.All(leaves.Take(evaluated), l => Assert.Equal(1, l.Evaluations));
        Assert.All(leaves.Skip(evaluated), l => Assert.Equal(0, l.Evaluations));
    }

    [Fact]
    public void Children_know_their_parent_and_a_bare_node_fails()
    {
        var child = new Node();
        var parent = new Node(new List<Node> { child });
        Assert.Same(parent, child.parent);
        Assert.Same(child, Assert.Single(parent.children));
        // A plain node answers Failure even though it has a child; weighing the children's answers
        // is the work of Selector and Sequence.
        Assert.Equal(Node.State.Failure, parent.Evaluate(0f));
    }

    private sealed class CountingTree : BehaviourTree
    {
        /// <summary>
        /// Held in a field so that the test can read the count of the same leaf that SetupTree puts
        /// into the tree.
        /// </summary>
        public readonly Leaf Leaf = new(Node.State.Running);
        protected override Node SetupTree() => new Sequence(new List<Node> { Leaf });
    }

    [Fact]
    public void A_tree_builds_on_start_and_runs_only_in_the_loop_its_user_subscribes_it_to()
    {
        GameTestScene.ResetEngine();
        var manager = GameTestScene.Load<TestSceneManager>(_ => new GameObject("Bot").AddComponent<CountingTree>());
        var tree = GameObject.Find<CountingTree>()!;
        // A full frame passes without a subscription, and the root must still be missing
        // afterwards.
        Keel.Engine.RunFrame();
        Assert.Null(tree.Root);

        manager.SubscribeForUpdate(tree);
        Keel.Engine.RunFrame();
        Keel.Engine.RunFrame();
        Assert.NotNull(tree.Root);
        Assert.Equal(Node.State.Running, tree.Root!.state);
        // Two frames give two evaluations, so the tree is built in time to run in its first
        // subscribed frame.
        Assert.Equal(2, tree.Leaf.Evaluations);
    }
}
