using System.Numerics;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>
/// How a surface looks: tint, texture, lighting options and blending. Shared by reference between
/// renderers, so changing a material changes every object that uses it (a renderer's
/// <see cref="MeshRenderer.Material"/> gives it a copy of its own).
/// </summary>
public sealed class Material : Asset
{
    private static int _nextId;

    public Material(string name = "Material")
    {
        AssetName = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    /// <summary>A copy of every setting of <paramref name="source"/> (the texture is shared), with its own id.</summary>
    public Material(Material source, string? name = null) : this(name ?? source?.AssetName ?? "Material")
    {
        ArgumentNullException.ThrowIfNull(source);
        Color = source.Color;
        Texture = source.Texture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        TextureScroll = source.TextureScroll;
        UseVertexColors = source.UseVertexColors;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        Emission = source.Emission;
        Glossiness = source.Glossiness;
        ReceivesFog = source.ReceivesFog;
        RenderQueue = source.RenderQueue;
    }

    /// <summary>The material used by renderers that have none: white and lit.</summary>
    public static Material Default { get; } = new("Default");

    /// <summary>Process-unique number; draw sorting groups items by it.</summary>
    public int Id { get; }

    /// <summary>Multiplies the texture and vertex colours; its alpha drives transparency.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Texture repeats per unit of texture coordinate.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Added to texture coordinates after scaling; animate it to scroll a texture.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>
    /// Texture coordinates per second added to <see cref="TextureOffset"/> as the game clock runs (moving
    /// water, conveyor belts): no component has to touch the material every frame.
    /// </summary>
    public Vector2 TextureScroll { get; set; }

    /// <summary>The offset to draw with at <paramref name="seconds"/> of game time, the scroll wrapped into [0, 1) so it never loses precision.</summary>
    public Vector2 OffsetAt(double seconds)
    {
        if (TextureScroll == Vector2.Zero || !double.IsFinite(seconds)) return TextureOffset;
        return TextureOffset + new Vector2(Wrapped(TextureScroll.X * seconds), Wrapped(TextureScroll.Y * seconds));
    }

    private static float Wrapped(double value) => double.IsFinite(value) ? (float)(value - Math.Floor(value)) : 0f;

    /// <summary>Multiplies in the mesh's vertex colours (white where a mesh has none).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>Alpha blended, drawn after every opaque item, back to front, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignores lights: the colour is shown as it is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws back faces too, lit as seen from their side.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Strength of the sun's highlight, 0 for matte.</summary>
    public float Glossiness { get; set; } = 0.2f;

    public bool ReceivesFog { get; set; } = true;

    /// <summary>Within the opaque and the transparent pass, lower queues draw first.</summary>
    public int RenderQueue { get; set; }

    public override string ToString() => AssetName;
}
