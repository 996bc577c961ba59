namespace Keel.Scenes;

/// <summary>
/// Components with a lower order are created and enabled first when a scene activates or a tree is
/// instantiated, and run earlier in each frame pass. The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
