using System.Numerics;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>A light; a directional light shines along its object's forward (+z) axis.</summary>
public sealed class Light : Component, IRegisteredComponent
{
    private static readonly ComponentRegistry<Light> Registry = new();

    [field: Serialized] public LightType Type { get; set; } = LightType.Directional;
    [field: Serialized] public Color Color { get; set; } = new(1f, 0.95f, 0.86f);
    [field: Serialized] public float Intensity { get; set; } = 0.85f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    int IRegisteredComponent.RegistrySlot { get; set; } = -1;

    /// <summary>The first enabled directional light, in enabling order.</summary>
    public static Light? FirstDirectional
    {
        get
        {
            foreach (var l in Registry.Refresh())
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);
}
