using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Raylib_cs;

namespace Keel.Raylib.Effects;

/// <summary>
/// Draws every enabled particle system and trail into each camera's 3D pass, after the meshes, with the
/// depth test on and depth writes off. Systems and trails are ordered by their sorting order, then
/// farthest first; particles within an alpha-blended system are sorted farthest first too. Additive
/// ones (sparks) add light, alpha ones (foam, smoke) blend over. All go through raylib's vertex batch
/// with one small shader that fogs them like the world. Systems a canvas draws (<see cref="Keel.UI.UIParticles"/>)
/// are left to the UI.
/// </summary>
internal sealed unsafe class EffectsDrawer : IRaylibTransparentDrawer, IDisposable
{
    private static readonly Comparison<Drawable> BackToFront = CompareDrawables;

    private readonly ShaderProgram _shader;
    private readonly GpuTextureCache _textures = new();
    private readonly ParticleQuadWriter _particles = new();
    private readonly TrailRibbonWriter _ribbons = new();
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly int _locCameraPosition, _locFog, _locFogColor, _locAdditive;
    private Drawable[] _drawables = new Drawable[32];
    private int _passes;
    private bool _disposed;

    private readonly record struct Drawable(bool IsTrail, int Index, int Order, float Depth);

    public EffectsDrawer()
    {
        _shader = new ShaderProgram("effects", EffectsShaderSources.Vertex, EffectsShaderSources.Fragment);
        _locCameraPosition = _shader.Location("cameraPosition");
        _locFog = _shader.Location("fog");
        _locFogColor = _shader.Location("fogColor");
        _locAdditive = _shader.Location("additive");
    }

    public int Order => 0;

    /// <summary>Quads sent in the last pass, particles and trail segments together.</summary>
    public int QuadsLastPass { get; private set; }

    public void DrawTransparent(Camera camera)
    {
        QuadsLastPass = 0;
        var effects = EffectsSystem.Installed;
        if (effects == null || _disposed) return;
        var view = new ViewBasis(camera);
        int count = Collect(effects, view);
        if (count == 0) return;
        _passes++;

        BeginPass(view);
        var blend = ParticleBlendMode.Alpha;
        SetBlend(blend);
        for (int i = 0; i < count; i++)
        {
            var d = _drawables[i];
            if (d.IsTrail) DrawTrail(_trails[d.Index], view, ref blend);
            else DrawSystem(_systems[d.Index], view, ref blend);
        }
        EndPass();
        _textures.Sweep(_passes);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Clear();
        _shader.Unload();
    }

    private int Collect(EffectsSystem effects, in ViewBasis view)
    {
        effects.GetParticleSystems(_systems);
        effects.GetTrails(_trails);
        int count = 0;
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (!s.IsActiveAndEnabled || !s.Renderer.Enabled || s.ParticleCount == 0 || s.IsDrawnByCanvas || !view.Sees(s.GameObject.Layer)) continue;
            Add(ref count, new Drawable(false, i, s.Renderer.SortingOrder, view.Depth(Center(s))));
        }
        for (int i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!t.IsActiveAndEnabled || t.PositionCount == 0 || !view.Sees(t.GameObject.Layer)) continue;
            Add(ref count, new Drawable(true, i, t.SortingOrder, view.Depth(t.GetPosition(t.PositionCount / 2))));
        }
        _drawables.AsSpan(0, count).Sort(BackToFront);
        return count;
    }

    // World systems drift away from their emitter (a wake lies behind the boat): use the middle particle.
    private static Vector3 Center(ParticleSystem s)
    {
        if (s.Main.SimulationSpace == ParticleSimulationSpace.Local) return s.Transform.Position;
        var particles = s.Particles;
        return particles[particles.Length / 2].Position;
    }

    private void Add(ref int count, Drawable drawable)
    {
        if (count == _drawables.Length) Array.Resize(ref _drawables, count * 2);
        _drawables[count++] = drawable;
    }

    private static int CompareDrawables(Drawable a, Drawable b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        if (c != 0) return c;
        c = a.IsTrail.CompareTo(b.IsTrail);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private void DrawSystem(ParticleSystem system, in ViewBasis view, ref ParticleBlendMode blend)
    {
        Use(system.Renderer.BlendMode, system.Renderer.EffectiveTexture, ref blend);
        _particles.Write(system, view);
        QuadsLastPass += _particles.QuadsWritten;
    }

    private void DrawTrail(TrailRenderer trail, in ViewBasis view, ref ParticleBlendMode blend)
    {
        Use(trail.BlendMode, trail.EffectiveTexture, ref blend);
        _ribbons.Write(trail, view);
        QuadsLastPass += _ribbons.QuadsWritten;
    }

    private void Use(ParticleBlendMode mode, Texture texture, ref ParticleBlendMode current)
    {
        if (mode != current)
        {
            SetBlend(mode);
            current = mode;
        }
        // Setting another texture flushes the batch by itself.
        Rlgl.SetTexture(_textures.Get(texture, _passes).Id);
    }

    private void SetBlend(ParticleBlendMode mode)
    {
        // The shader's additive flag is a uniform: queued quads must be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        _shader.Set(_locAdditive, mode == ParticleBlendMode.Additive ? 1f : 0f);
        Rlgl.SetBlendMode(mode == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    private void BeginPass(in ViewBasis view)
    {
        Rlgl.DrawRenderBatchActive();
        _shader.Set(_locCameraPosition, view.Position);
        float start = RenderSettings.FogStart;
        float span = MathF.Max(RenderSettings.FogEnd - start, 1e-3f);
        _shader.Set(_locFog, new Vector4(start, 1f / span, RenderSettings.FogEnabled ? 1f : 0f, 0f));
        _shader.Set(_locFogColor, RenderSettings.FogColor);
        if (_shader.IsValid) Rlgl.SetShader(_shader.Shader.Id, _shader.Shader.Locs);
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }
}
