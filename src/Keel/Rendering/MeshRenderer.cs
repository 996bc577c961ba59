using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component, IRegisteredComponent
{
    internal static readonly ComponentRegistry<MeshRenderer> Registry = new();

    [field: Serialized] public Mesh? Mesh { get; set; }

    /// <summary>The shared material; null draws with <see cref="Rendering.Material.Default"/>.</summary>
    [field: Serialized] public Material? Material { get; set; }

    /// <summary>Kept for authored data; the renderer draws no shadows yet.</summary>
    [field: Serialized] public bool CastShadows { get; set; } = true;

    /// <summary>Hides the object without disabling the component.</summary>
    [field: Serialized] public bool Visible { get; set; } = true;

    public Material EffectiveMaterial => Material ?? Rendering.Material.Default;

    /// <summary>The mesh's bounds in world space; empty at the object's position when there is no mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var world = Transform.LocalToWorld;
            return Mesh == null ? new Bounds(world.Translation, default) : Mesh.Bounds.TransformedBy(world);
        }
    }

    int IRegisteredComponent.RegistrySlot { get; set; } = -1;

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);
}
