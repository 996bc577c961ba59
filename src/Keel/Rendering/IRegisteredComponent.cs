namespace Keel.Rendering;

/// <summary>A component that keeps its own slot in a <see cref="ComponentRegistry{T}"/> so removal is O(1).</summary>
internal interface IRegisteredComponent
{
    int RegistrySlot { get; set; }
}
