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
    private readonly ShaderProgram _shader;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _quad;
    private readonly int _locResolution, _locRight, _locUp, _locForward, _locTop, _locHorizon, _locBottom;
    private readonly int _locSoftness, _locSunDirection, _locSunColor;

    public SkyPass()
    {
        _shader = new ShaderProgram("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        _quad = BuildQuad();
        _locResolution = _shader.Location("resolution");
        _locRight = _shader.Location("viewRight");
        _locUp = _shader.Location("viewUp");
        _locForward = _shader.Location("viewForward");
        _locTop = _shader.Location("skyTop");
        _locHorizon = _shader.Location("skyHorizon");
        _locBottom = _shader.Location("skyBottom");
        _locSoftness = _shader.Location("softness");
        _locSunDirection = _shader.Location("sunDirection");
        _locSunColor = _shader.Location("sunColor");
    }

    public bool IsAvailable => _shader.IsValid;

    /// <summary>Call inside the 3D pass, after the opaque items.</summary>
    public void Draw(Camera camera, SkyGradient sky)
    {
        var t = camera.Transform;
        float halfHeight = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        _shader.Set(_locResolution, new Vector2(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
        _shader.Set(_locRight, t.Right * (halfHeight * camera.Aspect));
        _shader.Set(_locUp, t.Up * halfHeight);
        _shader.Set(_locForward, t.Forward);
        _shader.Set(_locTop, sky.Top);
        _shader.Set(_locHorizon, sky.Horizon);
        _shader.Set(_locBottom, sky.Bottom);
        _shader.Set(_locSoftness, Math.Clamp(sky.Softness, 0.05f, 4f));
        _shader.Set(_locSunDirection, RenderSettings.SunDirection);
        _shader.Set(_locSunColor, RenderSettings.SunColor);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.DrawMesh(_quad, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void Release()
    {
        Raylib_cs.Raylib.UnloadMesh(_quad);
        Raylib_cs.Raylib.MemFree(_material.Maps);
        _shader.Unload();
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
