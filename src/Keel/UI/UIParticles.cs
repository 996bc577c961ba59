using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Draws the <see cref="Effects.ParticleSystem"/> on the same object as part of the canvas it sits in,
/// instead of in the 3D pass: in the canvas's draw order at the object's place among its siblings
/// (graphics drawn later cover it), multiplied by this graphic's colour and the canvas groups above,
/// clipped by the masks above. The system simulates as usual, with every distance in canvas units:
/// local-space particles are placed in this object's own space, world-space ones in the root
/// canvas's (so they stay put on the canvas when the emitter moves). Gravity is then
/// <see cref="Effects.ParticleMainModule.GravityModifier"/> × 9.81 canvas units per second², so canvas
/// effects want modifiers in the hundreds. Billboards turn by their rotation in the canvas plane;
/// stretched billboards stretch along their motion in it; the flat and upright modes draw as plain
/// billboards. Depth does not exist on a canvas: z is dropped and particles draw in the order they
/// live in. It catches no pointers unless <see cref="Graphic.RaycastTarget"/> is turned on, and a
/// system without live particles is no draw item at all. Disabling the graphic hides the effect;
/// destroying it hands the system back to the 3D pass, without the particles it had (they were in canvas units).
/// </summary>
public sealed class UIParticles : Graphic
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private ParticleSystem? _system;
    private Transform? _root;

    public UIParticles() => RaycastTarget = false;

    /// <summary>The particle system this graphic draws (the one on its object), once either has been enabled with the other present.</summary>
    public ParticleSystem? Source => _system;

    public override bool IsEmpty => _system is not { IsActiveAndEnabled: true, ParticleCount: > 0, Renderer.Enabled: true };

    public override void PopulateGeometry(UIGeometry geometry)
    {
        geometry.Clear();
        var system = _system;
        if (system == null || IsEmpty) return;
        var settings = system.Renderer;
        geometry.Texture = settings.EffectiveTexture;
        geometry.Additive = settings.BlendMode == ParticleBlendMode.Additive;
        bool local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        // World-space particles live in the root canvas's units; the geometry is in this object's own space.
        var toLocal = local || _root == null ? Matrix4x4.Identity : _root.LocalToWorld * Transform.WorldToLocal;
        bool stretch = settings.RenderMode == ParticleRenderMode.StretchedBillboard;
        var tint = settings.Tint;
        foreach (ref readonly var p in system.Particles)
        {
            var color = Saturate(p.Color * tint);
            if (color.A <= 0.002f || p.Size <= 1e-4f) continue;
            var position = local ? p.Position : Vector3.Transform(p.Position, toLocal);
            float half = p.Size * 0.5f;
            Vector2 side, along;
            if (!stretch || !Stretch(settings, local ? p.TotalVelocity : Vector3.TransformNormal(p.TotalVelocity, toLocal), half, out side, out along))
            {
                var (sin, cos) = MathF.SinCos(p.Rotation * DegreesToRadians);
                side = new Vector2(cos, sin) * half;
                along = new Vector2(-sin, cos) * half;
            }
            AddParticle(geometry, new Vector2(position.X, position.Y), side, along, color);
        }
    }

    protected internal override void OnEnabled() => Attach();

    // A disabled graphic keeps its system: the effect is hidden, as a disabled image is, rather than
    // showing up in the 3D world at canvas coordinates. Only removing the graphic gives the system back.
    protected internal override void OnDestroyed()
    {
        _system?.DetachCanvasRenderer(this);
        _system = null;
        _root = null;
    }

    /// <summary>Links this graphic with the system on its object; called by either as it is enabled.</summary>
    internal void Attach()
    {
        if (IsDestroyed) return;
        _system = GetComponent<ParticleSystem>();
        _root = FindRootCanvas();
        _system?.AttachCanvasRenderer(this, _root);
    }

    /// <summary>
    /// Run by the system before it simulates or emits: brings the rect chain up to date (the emitter's
    /// place, the canvas's scale after a screen change) and follows a move to another canvas.
    /// </summary>
    internal void PrepareSimulation()
    {
        RectTransform.EnsureLayout();
        var root = FindRootCanvas();
        if (root == _root) return;
        _root = root;
        _system?.AttachCanvasRenderer(this, root);
    }

    private Transform? FindRootCanvas()
    {
        Transform? found = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) found = t;
        return found;
    }

    // Long along the motion in the canvas plane; a particle with no motion in the plane stays square.
    private static bool Stretch(ParticleRendererSettings settings, Vector3 velocity, float half, out Vector2 side, out Vector2 along)
    {
        var planar = new Vector2(velocity.X, velocity.Y);
        if (planar.LengthSquared() < 1e-6f)
        {
            side = along = default;
            return false;
        }
        var axis = Vector2.Normalize(planar);
        float length = half * 2f * settings.LengthScale + velocity.Length() * settings.VelocityScale;
        along = axis * (length * 0.5f);
        side = new Vector2(axis.Y, -axis.X) * half;
        return true;
    }

    // Texture u runs along the side, v along the length: the same corners as the 3D quads.
    private static void AddParticle(UIGeometry geometry, Vector2 center, Vector2 side, Vector2 along, Color color)
    {
        int i = geometry.AddVertex(center - side - along, Vector2.Zero, color);
        geometry.AddVertex(center + side - along, Vector2.UnitX, color);
        geometry.AddVertex(center + side + along, Vector2.One, color);
        geometry.AddVertex(center - side + along, Vector2.UnitY, color);
        geometry.AddTriangle(i, i + 1, i + 2);
        geometry.AddTriangle(i, i + 2, i + 3);
    }

    private static Color Saturate(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
