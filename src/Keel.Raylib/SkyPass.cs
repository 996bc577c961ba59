/*
 * Draws the sky with one quad whose corners are already in clip space, so no camera matrix is
 * involved. The constructor compiles the shader and uploads the quad; Draw then picks the variant
 * for the current keywords, sends the camera axes and colours as uniforms, and draws with depth
 * writes off. The material only borrows its shader from the variants, which own the programs until
 * Release.
 */
using System.Numerics;
using Keel.Rendering;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>
/// Paints <see cref="RenderSettings.Sky"/> behind everything: a full-screen quad whose shader turns each
/// pixel's view direction into a colour by elevation, with a soft glow around the sun.
/// </summary>
internal sealed class SkyPass
{
    private const int Right = 0, Up = 1, Forward = 2, Top = 3, Horizon = 4, Bottom = 5, Softness = 6, SunDirection = 7, SunColor = 8;
    /// <summary>
    /// The order must match the index constants above, because Slots is filled in this order and
    /// read through them.
    /// </summary>
    private static readonly string[] Uniforms =
        ["viewRight", "viewUp", "viewForward", "skyTop", "skyHorizon", "skyBottom", "softness", "sunDirection", "sunColor"];

    private readonly ShaderVariants _variants;
    private ShaderProgram _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _quad;

    public SkyPass()
    {
        _variants = new ShaderVariants("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, Uniforms);
        _shader = _variants.Current;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        _quad = BuildQuad();
    }

    public bool IsAvailable => _shader.IsValid;

    /// <summary>Call inside the 3D pass, after the opaque items.</summary>
    public void Draw(Camera camera, SkyGradient sky)
    {
        var variant = _variants.Current;
        // A variant that failed to compile is ignored, and the last shader stays in use.
        if (!ReferenceEquals(variant, _shader) && variant.IsValid)
        {
            _shader = variant;
            _material.Shader = variant.Shader;
        }
        var t = camera.Transform;
        // Dividing by 360 halves the angle while converting it to radians: 60 degrees gives
        // tan(30°), about 0.577. An orthographic camera gets 0, so every pixel looks along Forward
        // and the sky is one colour before glow and noise.
        float halfHeight = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        _shader.Set(_shader.Slots[Right], t.Right * (halfHeight * camera.Aspect));
        _shader.Set(_shader.Slots[Up], t.Up * halfHeight);
        _shader.Set(_shader.Slots[Forward], t.Forward);
        _shader.Set(_shader.Slots[Top], sky.Top);
        _shader.Set(_shader.Slots[Horizon], sky.Horizon);
        _shader.Set(_shader.Slots[Bottom], sky.Bottom);
        _shader.Set(_shader.Slots[Softness], Math.Clamp(sky.Softness, 0.05f, 4f));
        _shader.Set(_shader.Slots[SunDirection], RenderSettings.SunDirection);
        _shader.Set(_shader.Slots[SunColor], RenderSettings.SunColor);
        Rlgl.DisableBackfaceCulling();
        // The sky leaves the depth buffer untouched, so whatever is drawn later is not tested
        // against it.
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.DrawMesh(_quad, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void Release()
    {
        Raylib_cs.Raylib.UnloadMesh(_quad);
        // Only the map array is freed here; unloading the whole material would also unload the
        // shader that the variants release next.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _variants.Release();
    }

    private static Raylib_cs.Mesh BuildQuad()
    {
        var quad = new Raylib_cs.Mesh(4, 2);
        quad.AllocVertices();
        quad.AllocIndices();
        var v = quad.VerticesAs<Vector3>();
        v[0] = new Vector3(-1, -1, 0);
        v[1] = new Vector3(1, -1, 0);
        v[2] = new Vector3(1, 1, 0);
        v[3] = new Vector3(-1, 1, 0);
        ReadOnlySpan<ushort> indices = [0, 1, 2, 0, 2, 3];
        indices.CopyTo(quad.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref quad, false);
        return quad;
    }
}
