using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component, IRegisteredComponent
{
    internal static readonly ComponentRegistry<MeshRenderer> Registry = new();

    // The copy this renderer made for itself; it is ours only while it is still the one drawn.
    private Material? _ownMaterial;

    [field: Serialized] public Mesh? Mesh { get; set; }

    /// <summary>
    /// The material drawn, as shared with every renderer that uses it; null draws with
    /// <see cref="Rendering.Material.Default"/>. Changing it changes all of them.
    /// </summary>
    [field: Serialized] public Material? SharedMaterial { get; set; }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or the default) and draws
    /// the copy from then on, so changing it (a fade, a flash) changes this object only. Assigning
    /// sets the shared material (not copied); read again for an own copy of it. Code that only looks
    /// should read <see cref="SharedMaterial"/>, which never copies.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial == null || !ReferenceEquals(_ownMaterial, SharedMaterial))
            {
                _ownMaterial = new Material(EffectiveMaterial, EffectiveMaterial.AssetName + " (Instance)");
                SharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>True once this renderer draws a copy of its own (see <see cref="Material"/>).</summary>
    public bool HasOwnMaterial => _ownMaterial != null && ReferenceEquals(_ownMaterial, SharedMaterial);

    /// <summary>Kept for authored data; the renderer draws no shadows yet.</summary>
    [field: Serialized] public bool CastShadows { get; set; } = true;

    /// <summary>Hides the object without disabling the component.</summary>
    [field: Serialized] public bool Visible { get; set; } = true;

    public Material EffectiveMaterial => SharedMaterial ?? Rendering.Material.Default;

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
