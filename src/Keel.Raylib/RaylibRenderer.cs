using System.Numerics;
using Keel.Raylib.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>
/// Draws the frame in the engine's Draw phase: every enabled camera from the lowest depth up (sky or
/// clear, then opaque items front to back, then transparent items back to front), then the overlays,
/// then presents. Lighting is one directional sun with wrapped Lambert, hemisphere ambient, a soft
/// highlight and linear distance fog.
/// </summary>
/// <remarks>
/// Handedness: Keel's view space is left-handed (+z forward). The projection sends view +z into GL's
/// depth range directly, which mirrors the picture relative to GL's own convention without changing
/// what is left and right on screen; the only visible effect is that triangles that Keel calls front
/// faces (clockwise on screen) are GL back faces, so the 3D pass culls GL's front faces instead.
/// </remarks>
public sealed class RaylibRenderer : IRenderSystem
{
    private const int CullGlFrontFaces = 0;
    private const int CullGlBackFaces = 1;

    // The lit program's uniforms, in the order of LitUniforms.
    private const int Tint = 0, Emission = 1, Surface = 2, SurfaceExtra = 3, UvTransform = 4, SunDirection = 5, SunColor = 6;
    private const int AmbientSky = 7, AmbientGround = 8, CameraPosition = 9, Fog = 10, FogColor = 11;
    private static readonly string[] LitUniforms =
    [
        "tint", "emission", "surface", "surfaceExtra", "uvTransform", "sunDirection", "sunColor",
        "ambientSky", "ambientGround", "cameraPosition", "fog", "fogColor",
    ];

    private readonly ShaderVariants _litVariants;
    private ShaderProgram _lit;
    private readonly SkyPass _sky;
    private Raylib_cs.Material _material;
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly RenderQueueBuilder _queue = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IRaylibOverlay> _overlays = new();
    private readonly List<IRaylibTransparentDrawer> _transparentDrawers = new();
    private Rendering.Material? _appliedMaterial;
    private RenderTexture2D _scaledTarget;
    private int _targetWidth, _targetHeight;
    private int _frame;
    private bool _released;

    /// <summary>Created by <see cref="RaylibHost"/> once the window (and so the GL context) exists.</summary>
    internal RaylibRenderer()
    {
        _litVariants = new ShaderVariants("lit", ShaderSources.LitVertex, ShaderSources.LitFragment, LitUniforms);
        _lit = _litVariants.Current;
        _sky = new SkyPass();
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (_lit.IsValid) _material.Shader = _lit.Shader;
        AddTransparentDrawer(new EffectsDrawer());
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int ItemsDrawnLastFrame { get; private set; }

    /// <summary>raylib draw calls for meshes in the last frame (a split mesh takes one per part).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Keel meshes that have a GPU copy right now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Frames presented since the renderer was created.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Runs after everything is drawn and before the buffers swap: the moment to read the picture.</summary>
    internal Action? BeforePresent { get; set; }

    public void AddOverlay(IRaylibOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (_overlays.Contains(overlay)) return;
        int i = 0;
        while (i < _overlays.Count && _overlays[i].Order <= overlay.Order) i++;
        _overlays.Insert(i, overlay);
    }

    public bool RemoveOverlay(IRaylibOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>Adds a drawer called in every camera's 3D pass after the transparent meshes (particles and trails come built in).</summary>
    public void AddTransparentDrawer(IRaylibTransparentDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (_transparentDrawers.Contains(drawer)) return;
        int i = 0;
        while (i < _transparentDrawers.Count && _transparentDrawers[i].Order <= drawer.Order) i++;
        _transparentDrawers.Insert(i, drawer);
    }

    public bool RemoveTransparentDrawer(IRaylibTransparentDrawer drawer) => _transparentDrawers.Remove(drawer);

    public void Run(EnginePhase phase)
    {
        if (phase == EnginePhase.Draw && !_released) RenderFrame();
    }

    /// <summary>Draws and presents one frame of the current scene state.</summary>
    internal void RenderFrame()
    {
        _frame++;
        ItemsDrawnLastFrame = 0;
        DrawCallsLastFrame = 0;
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            DrawScene();
            DrawOverlays();
            BeforePresent?.Invoke();
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
            FramesPresented++;
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
        }
    }

    /// <summary>Frees GPU resources; the host calls this before closing the window.</summary>
    internal void Release()
    {
        if (_released) return;
        _released = true;
        _meshes.Clear();
        _textures.Clear();
        ReleaseScaledTarget();
        unsafe
        {
            // The shared material's maps array is raylib memory; the shaders and textures are ours.
            Raylib_cs.Raylib.MemFree(_material.Maps);
        }
        foreach (var drawer in _transparentDrawers)
            if (drawer is IDisposable disposable) disposable.Dispose();
        _litVariants.Release();
        _sky.Release();
    }

    /// <summary>The cameras straight to the window, or at the quality's render scale into a texture stretched over it.</summary>
    private void DrawScene()
    {
        UseShaderVariants();
        int width = Raylib_cs.Raylib.GetRenderWidth(), height = Raylib_cs.Raylib.GetRenderHeight();
        float scale = QualitySettings.Current.RenderScale;
        if (scale >= 1f || width <= 0 || height <= 0)
        {
            ReleaseScaledTarget();
            DrawCameras(width, height);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (!EnsureScaledTarget(w, h))
        {
            DrawCameras(width, height);
            return;
        }
        Raylib_cs.Raylib.BeginTextureMode(_scaledTarget);
        try
        {
            DrawCameras(w, h);
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
        if (GlFramebufferBlit.StretchToWindow(_scaledTarget.Id, w, h, width, height)) return;
        // Render textures are stored bottom row first: a negative source height turns them upright.
        var source = new Rectangle(0, 0, w, -h);
        var destination = new Rectangle(0, 0, width, height);
        Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawTexturePro(_scaledTarget.Texture, source, destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool EnsureScaledTarget(int width, int height)
    {
        if (_scaledTarget.Id != 0 && _targetWidth == width && _targetHeight == height) return true;
        ReleaseScaledTarget();
        _scaledTarget = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (_scaledTarget.Id == 0) return false;
        Raylib_cs.Raylib.SetTextureFilter(_scaledTarget.Texture, TextureFilter.Bilinear);
        _targetWidth = width;
        _targetHeight = height;
        return true;
    }

    private void ReleaseScaledTarget()
    {
        if (_scaledTarget.Id == 0) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_scaledTarget);
        _scaledTarget = default;
        _targetWidth = _targetHeight = 0;
    }

    private void DrawCameras(int width, int height)
    {
        Camera.GetAllCameras(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(_cameras[i], i == 0, width, height);
    }

    private void DrawCamera(Camera camera, bool first, int width, int height)
    {
        var sky = camera.ClearFlags == CameraClearFlags.Sky && _sky.IsAvailable ? RenderSettings.Sky : null;
        Clear(camera, first, sky);
        _queue.Build(camera, QualitySettings.Current.DrawDistance);
        if (sky == null && _queue.Opaque.IsEmpty && _queue.Transparent.IsEmpty && _transparentDrawers.Count == 0) return;
        Begin3D(camera);
        try
        {
            SetFrameUniforms(camera);
            Rlgl.DisableColorBlend();
            foreach (ref readonly var item in _queue.Opaque) Draw(item);
            if (sky != null) _sky.Draw(camera, sky);
            if (!_queue.Transparent.IsEmpty)
            {
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                foreach (ref readonly var item in _queue.Transparent) Draw(item);
            }
            DrawTransparentDrawers(camera);
        }
        finally
        {
            End3D();
        }
    }

    /// <summary>Switches to the programs the global keywords ask for; a failed variant keeps the last good one.</summary>
    private void UseShaderVariants()
    {
        var lit = _litVariants.Current;
        if (ReferenceEquals(lit, _lit) || !lit.IsValid) return;
        _lit = lit;
        _material.Shader = lit.Shader;
        _appliedMaterial = null;
    }

    private void DrawTransparentDrawers(Camera camera)
    {
        if (_transparentDrawers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentDrawers.Count; i++) _transparentDrawers[i].DrawTransparent(camera);
        Rlgl.DrawRenderBatchActive();
        _appliedMaterial = null;
    }

    private static void Clear(Camera camera, bool first, SkyGradient? sky)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Sky when sky != null:
                // Every pixel gets either an item or the sky, so only depth needs clearing.
                if (!GlDepthClear.Clear()) Raylib_cs.Raylib.ClearBackground(ToRaylib(sky.Horizon));
                break;
            case CameraClearFlags.Sky:
            case CameraClearFlags.SolidColor:
                Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.ClearColor));
                break;
            case CameraClearFlags.DepthOnly:
                if (first) Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.ClearColor));
                else if (!GlDepthClear.Clear()) GlDepthClear.WarnUnavailable();
                break;
            default:
                if (first) Raylib_cs.Raylib.ClearBackground(ToRaylib(camera.ClearColor));
                break;
        }
    }

    private static void Begin3D(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib reads System.Numerics matrices as their transpose (it works with column vectors).
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFrontFaces);
    }

    private void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBackFaces);
        _appliedMaterial = null;
    }

    private void SetFrameUniforms(Camera camera)
    {
        _lit.Set(_lit.Slots[SunDirection], RenderSettings.SunDirection);
        _lit.Set(_lit.Slots[SunColor], RenderSettings.SunColor);
        _lit.Set(_lit.Slots[AmbientSky], RenderSettings.AmbientColor);
        _lit.Set(_lit.Slots[AmbientGround], RenderSettings.AmbientGroundColor);
        _lit.Set(_lit.Slots[CameraPosition], camera.Transform.Position);
        var quality = QualitySettings.Current;
        float start = RenderSettings.FogStart * quality.FogDistanceScale;
        float end = RenderSettings.FogEnd * quality.FogDistanceScale;
        // Fog thickens to its colour where the drawing stops, so nothing pops in at the edge.
        if (quality.DrawDistance > 0f && end > quality.DrawDistance)
        {
            end = quality.DrawDistance;
            start = MathF.Min(start, end * 0.5f);
        }
        float span = MathF.Max(end - start, 1e-3f);
        _lit.Set(_lit.Slots[Fog], new Vector4(start, 1f / span, RenderSettings.FogEnabled ? 1f : 0f, 0f));
        _lit.Set(_lit.Slots[FogColor], RenderSettings.FogColor);
        _appliedMaterial = null;
    }

    private void Draw(in DrawItem item)
    {
        var gpu = _meshes.Get(item.Mesh, _frame);
        if (gpu == null) return;
        if (!ReferenceEquals(item.Material, _appliedMaterial)) Apply(item.Material);
        var world = Matrix4x4.Transpose(item.World);
        var parts = gpu.Parts;
        for (int i = 0; i < parts.Length; i++) Raylib_cs.Raylib.DrawMesh(parts[i], _material, world);
        ItemsDrawnLastFrame++;
        DrawCallsLastFrame += parts.Length;
    }

    private unsafe void Apply(Rendering.Material m)
    {
        _appliedMaterial = m;
        var c = m.Color;
        _lit.Set(_lit.Slots[Tint], new Vector4(c.R, c.G, c.B, c.A));
        _lit.Set(_lit.Slots[Emission], new Vector4(m.Emission.R, m.Emission.G, m.Emission.B, 0f));
        _lit.Set(_lit.Slots[Surface], new Vector4(m.UseVertexColors ? 1f : 0f, m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f, MathF.Max(0f, m.Glossiness)));
        _lit.Set(_lit.Slots[SurfaceExtra], new Vector4(m.ReceivesFog ? 1f : 0f, m.Transparent ? 1f : 0f, 0f, 0f));
        var offset = m.OffsetAt(Time.GameTime);
        _lit.Set(_lit.Slots[UvTransform], new Vector4(m.TextureScale, offset.X, offset.Y));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(m.Texture, _frame);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    private void DrawOverlays()
    {
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Draw();
    }

    internal static Raylib_cs.Color ToRaylib(Rendering.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
