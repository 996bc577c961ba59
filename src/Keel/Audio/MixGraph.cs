namespace Keel.Audio;

/// <summary>
/// An immutable picture of every registered mixer's group tree, built on the main thread when the
/// structure changes and handed to the audio thread whole. Groups are listed children first, so
/// one pass sums every bus into its parent.
/// </summary>
internal sealed class MixGraph
{
    public static readonly MixGraph Empty = new(Array.Empty<GroupNode>(), Array.Empty<GroupNode?>());

    public MixGraph(GroupNode[] order, GroupNode?[] parents)
    {
        Order = order;
        Parents = parents;
    }

    public GroupNode[] Order { get; }

    /// <summary>Parent of <see cref="Order"/>[i]; null for a mixer's master, which feeds the output.</summary>
    public GroupNode?[] Parents { get; }
}
