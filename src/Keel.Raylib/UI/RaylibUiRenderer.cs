using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.UI;
using Raylib_cs;

namespace Keel.Raylib.UI;

/// <summary>
/// Draws the UI as an overlay of the raylib renderer, after every camera: first world-space canvases
/// and world texts in 3D with the main camera (depth-tested against the scene, not writing depth;
/// overlay texts on top), then screen canvases from the lowest sort order up with an orthographic
/// projection in screen pixels, each graphic in hierarchy order with its tint, group alpha and mask
/// scissor, times each vertex's own colour (particles of <see cref="UIParticles"/> carry theirs; additive
/// ones add light). Images sample their sprite textures bilinearly; text comes from mipmapped font atlases.
/// It also hands the characters typed since the last frame to <see cref="TextInput"/>.
/// Nothing here allocates per frame once textures and atlases are loaded.
/// </summary>
public sealed class RaylibUiRenderer : IRaylibOverlay
{
    /// <summary>Draws after other overlays of lower order.</summary>
    public const int OverlayOrder = 1000;

    private const int TrianglesPerCheck = 512;

    private readonly GpuTextureCache _textures = new();
    private readonly Dictionary<Keel.UI.Font, UiFontAtlas> _atlases = new();
    private readonly List<Canvas> _canvases = new();
    private readonly CanvasDrawList _drawList = new();
    private readonly List<WorldTextMesh> _worldTexts = new();
    private int _frame;
    private bool _scissorOn;
    private Rect _scissor;

    private RaylibUiRenderer() { }

    public int Order => OverlayOrder;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int GraphicsDrawnLastFrame { get; private set; }

    /// <summary>Adds the UI overlay to the host's renderer (once; later calls return the same overlay).</summary>
    public static RaylibUiRenderer Install(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_installed != null && _installedHost == host) return _installed;
        var overlay = new RaylibUiRenderer();
        host.Renderer.AddOverlay(overlay);
        _installed = overlay;
        _installedHost = host;
        return overlay;
    }

    private static RaylibUiRenderer? _installed;
    private static RaylibHost? _installedHost;

    public void Draw()
    {
        _frame++;
        GraphicsDrawnLastFrame = 0;
        FeedTypedCharacters();
        var system = UISystem.Registered;
        if (system == null) return;
        system.GetCanvasesInDrawOrder(_canvases);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawWorldSpace(system);
        DrawScreenSpace();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.Sweep(_frame);
    }

    private static void FeedTypedCharacters()
    {
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c < 0x10000) TextInput.Enqueue((char)c);
    }

    private void DrawScreenSpace()
    {
        int width = Screen.Width, height = Screen.Height;
        BeginMatrices(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -10000f, 10000f), Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsScreenSpace) continue;
            _drawList.Build(canvas);
            DrawList(clip: true);
        }
        SetScissor(false, default);
        EndMatrices();
    }

    private void DrawWorldSpace(UISystem system)
    {
        bool any = system.WorldTexts.Count > 0;
        foreach (var c in _canvases) any |= !c.IsScreenSpace;
        var camera = Camera.Main;
        if (!any || camera == null) return;
        BeginMatrices(camera.ProjectionMatrix, camera.ViewMatrix);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsScreenSpace) continue;
            _drawList.Build(canvas);
            DrawList(clip: false);
        }
        _worldTexts.Clear();
        _worldTexts.AddRange(system.WorldTexts);
        DrawWorldTexts(camera, overlay: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        DrawWorldTexts(camera, overlay: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        EndMatrices();
    }

    private void DrawWorldTexts(Camera camera, bool overlay)
    {
        foreach (var text in _worldTexts)
        {
            if (!text.IsActiveAndEnabled || text.Overlay != overlay) continue;
            var world = text.TextToWorld;
            if (text.FaceCamera)
            {
                var scale = text.Transform.LossyScale * WorldTextMesh.MetresPerFontUnit;
                world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) *
                        Matrix4x4.CreateTranslation(text.Transform.Position);
            }
            DrawGlyphs(text.Layout, text.Font, world, text.Color, 1f, Vector2.Zero, flat: false);
            GraphicsDrawnLastFrame++;
        }
    }

    private void DrawList(bool clip)
    {
        var items = _drawList.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (clip) SetScissor(item.Clipped, item.ClipRect);
            var g = item.Graphic;
            var color = g.Color * g.TintColor;
            var mesh = g.Mesh;
            var world = g.Transform.LocalToWorld;
            // Effect copies first, in the graphic's own slot, so they sit under it and over what came before.
            var copies = mesh.Copies;
            bool drawn = false;
            for (int c = 0; c < copies.Length; c++)
            {
                var copyColor = copies[c].ColorFor(color, item.GroupAlpha);
                if (copyColor.A <= 0.002f) continue;
                DrawContent(g, mesh, world, copies[c].Offset, copyColor, flat: true);
                drawn = true;
            }
            float alpha = color.A * item.GroupAlpha;
            if (alpha > 0.002f)
            {
                DrawContent(g, mesh, world, Vector2.Zero, color with { A = alpha }, flat: false);
                drawn = true;
            }
            if (drawn) GraphicsDrawnLastFrame++;
        }
    }

    private void DrawContent(Graphic g, UIMesh mesh, Matrix4x4 world, Vector2 offset, Rendering.Color color, bool flat)
    {
        if (g is Text text) DrawGlyphs(text.Layout, text.Font, world, color, 1f, offset, flat);
        else DrawGeometry(mesh.Geometry, world, offset, color, flat);
    }

    private void DrawGeometry(UIGeometry geometry, Matrix4x4 world, Vector2 offset, Rendering.Color color, bool flat)
    {
        if (geometry.IndexCount == 0) return;
        var texture = _textures.Get(geometry.Texture, _frame);
        var vertices = geometry.Vertices;
        var indices = geometry.Indices;
        bool additive = geometry.Additive;
        if (additive)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Additive);
        }
        // Everything goes through raylib's quad batches (its textured path); a triangle is a quad with a repeated corner.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0, n = 0; i + 2 < indices.Length; i += 3, n++)
        {
            // In chunks, so geometry larger than raylib's batch (a particle swarm) is drawn in several flushes.
            if (n % TrianglesPerCheck == 0) Rlgl.CheckRenderBatchLimit(TrianglesPerCheck * 4);
            Vertex(vertices[indices[i]], offset, world, color, flat);
            Vertex(vertices[indices[i + 1]], offset, world, color, flat);
            Vertex(vertices[indices[i + 2]], offset, world, color, flat);
            Vertex(vertices[indices[i + 2]], offset, world, color, flat);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (additive)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    // The graphic's colour times the vertex's own (white for images; each particle's colour); an effect's
    // flat copy takes its one colour.
    private static void Vertex(in UIVertex v, Vector2 offset, Matrix4x4 world, Rendering.Color color, bool flat)
    {
        var rgba = RaylibRenderer.ToRaylib(flat ? color : v.Color * color);
        // Keel's texture coordinates start at the image's bottom; GL rows start at its top.
        Corner(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Uv.X, 1f - v.Uv.Y, world, rgba);
    }

    // A flat colour (an effect's copy) paints every glyph and inline sprite in it, whatever the rich-text colours.
    private void DrawGlyphs(TextLayout layout, Keel.UI.Font font, Matrix4x4 world, Rendering.Color baseColor, float groupAlpha, Vector2 offset, bool flat)
    {
        var atlas = AtlasFor(font);
        var glyphs = layout.Glyphs;
        float pixelScale = new Vector3(world.M11, world.M12, world.M13).Length();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = g.HasColor && !flat ? new Rendering.Color(g.Color.R, g.Color.G, g.Color.B, g.Color.A * baseColor.A) : baseColor;
            c = c with { A = c.A * groupAlpha };
            if (c.A <= 0.002f) continue;
            if (g.Sprite != null)
            {
                DrawSprite(g.Sprite, new Vector2(g.X, g.Baseline + g.SpriteOffsetY) + offset, g.SpriteHeight, world,
                    g.HasColor || flat ? c : Rendering.Color.White with { A = c.A });
                continue;
            }
            if (atlas == null || !atlas.TryGetGlyph(g.Character, g.Size * pixelScale, out var texture, out var src, out var left, out var top, out var w, out var h)) continue;
            var min = new Vector2(g.X + left * g.Size, g.Baseline + (top - h) * g.Size) + offset;
            var max = min + new Vector2(w * g.Size, h * g.Size);
            var uvMin = new Vector2(src.X / texture.Width, (src.Y + src.Height) / texture.Height);
            var uvMax = new Vector2((src.X + src.Width) / texture.Width, src.Y / texture.Height);
            var rgba = RaylibRenderer.ToRaylib(c);
            Quad(texture.Id, min, max, uvMin, uvMax, world, rgba);
            if (g.Bold)
            {
                var shift = new Vector2(TextLayout.BoldAdvance * 0.5f * g.Size, 0f);
                Quad(texture.Id, min + shift, max + shift, uvMin, uvMax, world, rgba);
            }
        }
    }

    private void DrawSprite(Sprite sprite, Vector2 bottomLeft, float height, Matrix4x4 world, Rendering.Color color)
    {
        float aspect = sprite.Size.Y > 0 ? sprite.Size.X / sprite.Size.Y : 1f;
        var texture = _textures.Get(sprite.Texture, _frame);
        var uv = sprite.UvRect;
        // Flip to GL rows (top first) here; Quad takes the coordinates as given.
        Quad(texture.Id, bottomLeft, bottomLeft + new Vector2(height * aspect, height),
            new Vector2(uv.XMin, 1f - uv.YMin), new Vector2(uv.XMax, 1f - uv.YMax), world, RaylibRenderer.ToRaylib(color));
    }

    // uvMin goes with the quad's bottom-left corner, uvMax with its top-right, already in GL texture space.
    private static void Quad(uint textureId, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Matrix4x4 world, Raylib_cs.Color rgba)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Corner(min.X, min.Y, uvMin.X, uvMin.Y, world, rgba);
        Corner(min.X, max.Y, uvMin.X, uvMax.Y, world, rgba);
        Corner(max.X, max.Y, uvMax.X, uvMax.Y, world, rgba);
        Corner(max.X, min.Y, uvMax.X, uvMin.Y, world, rgba);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float x, float y, float u, float v, Matrix4x4 world, Raylib_cs.Color rgba)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), world);
        Rlgl.Color4ub(rgba.R, rgba.G, rgba.B, rgba.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private UiFontAtlas? AtlasFor(Keel.UI.Font font)
    {
        if (!_atlases.TryGetValue(font, out var atlas))
        {
            atlas = new UiFontAtlas(font);
            _atlases[font] = atlas;
        }
        return atlas.IsValid ? atlas : null;
    }

    private void SetScissor(bool on, Rect rect)
    {
        if (on == _scissorOn && (!on || rect == _scissor)) return;
        Rlgl.DrawRenderBatchActive();
        _scissorOn = on;
        _scissor = rect;
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(rect.XMin), y = (int)MathF.Floor(rect.YMin);
        int w = Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(rect.YMax) - y);
        Rlgl.Scissor(x, y, w, h);
    }

    private static void BeginMatrices(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // raylib reads System.Numerics matrices as their transpose (it works with column vectors).
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    // rlgl keeps one matrix stack for both modes: pops must mirror the pushes (model-view first), or the
    // projection comes back as the model-view and the model-view as the projection. One pass a frame hid
    // it (the 3D pass sets both again); a world-space canvas before the screen canvases drew them skewed.
    private static void EndMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
