using System.Numerics;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Rendering;

/// <summary>
/// Draws a textured, tinted quad centred on its object: blob shadows lying flat, billboards facing
/// the camera, signs. <see cref="Size"/> metres before the object's scale; the sprite's region of
/// its texture is shown, or plain <see cref="Color"/> without a sprite. Transparent sprites blend
/// with what is behind them and sort with transparent meshes by <see cref="SortingOrder"/>, then
/// back to front. Each renderer draws with a material of its own, so tinting one tints nothing else.
/// </summary>
public sealed class SpriteRenderer : Component, IRegisteredComponent
{
    internal static readonly ComponentRegistry<SpriteRenderer> Registry = new();

    private Material? _material;

    [field: Serialized] public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite; its alpha fades a transparent sprite.</summary>
    [field: Serialized] public Color Color { get; set; } = Color.White;

    /// <summary>Width and height of the quad in metres, before the object's scale.</summary>
    [field: Serialized] public Vector2 Size { get; set; } = Vector2.One;

    [field: Serialized] public SpriteFacing Facing { get; set; } = SpriteFacing.Object;

    /// <summary>Alpha blended (true) or drawn opaque with the depth of other opaque items.</summary>
    [field: Serialized] public bool Transparent { get; set; } = true;

    /// <summary>Shown as coloured, ignoring lights (shadows and labels); lit sprites shade by the quad's facing.</summary>
    [field: Serialized] public bool Unlit { get; set; } = true;

    [field: Serialized] public bool ReceivesFog { get; set; } = true;

    /// <summary>Lower orders draw first within their pass, before depth decides (a shadow at −5 goes under effects at 0).</summary>
    [field: Serialized] public int SortingOrder { get; set; }

    /// <summary>Mirrors the image left to right or top to bottom.</summary>
    [field: Serialized] public bool FlipX { get; set; }
    [field: Serialized] public bool FlipY { get; set; }

    /// <summary>Hides the sprite without disabling the component.</summary>
    [field: Serialized] public bool Visible { get; set; } = true;

    int IRegisteredComponent.RegistrySlot { get; set; } = -1;

    /// <summary>The quad every sprite draws: one metre square in the XY plane, facing −Z.</summary>
    internal static Mesh QuadMesh => Primitives.SharedMesh(PrimitiveKind.Quad);

    /// <summary>Where the quad is drawn for a camera (row vectors): size, facing and the object's placement.</summary>
    public Matrix4x4 WorldMatrixFor(Camera? camera)
    {
        var size = Matrix4x4.CreateScale(Size.X, Size.Y, 1f);
        if (Facing == SpriteFacing.Object || camera == null) return size * Transform.LocalToWorld;
        var scale = Transform.LossyScale;
        var rotation = Facing == SpriteFacing.Camera ? camera.Transform.Rotation : UprightFacing(camera.Transform.Forward);
        return size * Matrix4x4.CreateScale(scale.X, scale.Y, 1f) * Matrix4x4.CreateFromQuaternion(rotation) *
               Matrix4x4.CreateTranslation(Transform.Position);
    }

    /// <summary>The material the quad is drawn with this frame, brought up to date with the renderer's settings.</summary>
    internal Material DrawMaterial()
    {
        var m = _material ??= new Material($"{Name} sprite") { UseVertexColors = false, DoubleSided = true, Glossiness = 0f };
        m.Color = Color;
        m.Texture = Sprite?.Texture;
        m.Transparent = Transparent;
        m.Unlit = Unlit;
        m.ReceivesFog = ReceivesFog;
        m.RenderQueue = SortingOrder;
        var uv = Sprite?.UvRect ?? new UI.Rect(0, 0, 1, 1);
        float u0 = FlipX ? uv.X + uv.Width : uv.X, v0 = FlipY ? uv.Y + uv.Height : uv.Y;
        m.TextureScale = new Vector2(FlipX ? -uv.Width : uv.Width, FlipY ? -uv.Height : uv.Height);
        m.TextureOffset = new Vector2(u0, v0);
        return m;
    }

    protected internal override void OnEnabled() => Registry.Add(this);

    protected internal override void OnDisabled() => Registry.Remove(this);

    // The quad's face (−Z) turns towards the camera, about world up only.
    private static Quaternion UprightFacing(Vector3 cameraForward)
    {
        float yaw = MathF.Atan2(cameraForward.X, cameraForward.Z);
        return float.IsFinite(yaw) && (cameraForward.X != 0f || cameraForward.Z != 0f)
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)
            : Quaternion.Identity;
    }
}
