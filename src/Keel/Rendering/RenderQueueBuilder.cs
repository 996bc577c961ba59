using System.Numerics;
using System.Runtime.InteropServices;

namespace Keel.Rendering;

/// <summary>
/// Collects what a camera sees each frame: enabled, visible mesh and sprite renderers on live objects
/// in the loaded scenes, on the camera's layers and inside its view (sprites turned for this camera). Opaque items come sorted front to back
/// (overdraw is the main cost of software GL), grouped by material where depths tie; transparent
/// items come back to front. Lists are reused, so building allocates nothing once they have grown.
/// </summary>
public sealed class RenderQueueBuilder
{
    private static readonly Comparison<DrawItem> OpaqueOrder = CompareOpaque;
    private static readonly Comparison<DrawItem> TransparentOrder = CompareTransparent;

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly Vector4[] _planes = new Vector4[6];

    public ReadOnlySpan<DrawItem> Opaque => CollectionsMarshal.AsSpan(_opaque);
    public ReadOnlySpan<DrawItem> Transparent => CollectionsMarshal.AsSpan(_transparent);

    /// <summary>Renderers left out last build because they lay outside the view.</summary>
    public int CulledCount { get; private set; }

    public void Clear()
    {
        _opaque.Clear();
        _transparent.Clear();
        CulledCount = 0;
    }

    /// <summary>
    /// Collects what <paramref name="camera"/> sees. With a <paramref name="maxDistance"/> above 0, items whose
    /// bounds lie wholly farther than that from the camera are culled too.
    /// </summary>
    public void Build(Camera camera, float maxDistance = 0f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Clear();
        var view = camera.ViewMatrix;
        var eye = camera.Transform.Position;
        float maxDistanceSquared = maxDistance > 0f && float.IsFinite(maxDistance) ? maxDistance * maxDistance : float.PositiveInfinity;
        ExtractPlanes(view * camera.ProjectionMatrix);
        int mask = camera.CullingMask;
        int sequence = 0;
        foreach (var renderer in MeshRenderer.Registry.Refresh())
        {
            var mesh = renderer.Mesh;
            if (!renderer.Visible || mesh == null || mesh.TriangleCount == 0) continue;
            if ((mask & (1 << renderer.GameObject.Layer)) == 0) continue;
            var world = renderer.Transform.LocalToWorld;
            var bounds = mesh.Bounds.TransformedBy(world);
            if (IsCulled(bounds, eye, maxDistanceSquared))
            {
                CulledCount++;
                continue;
            }
            Add(new DrawItem(world, mesh, renderer.EffectiveMaterial, renderer, Vector3.Transform(bounds.Center, view).Z, sequence++));
        }
        var quad = SpriteRenderer.QuadMesh;
        foreach (var sprite in SpriteRenderer.Registry.Refresh())
        {
            if (!sprite.Visible || (mask & (1 << sprite.GameObject.Layer)) == 0) continue;
            var world = sprite.WorldMatrixFor(camera);
            var bounds = quad.Bounds.TransformedBy(world);
            if (IsCulled(bounds, eye, maxDistanceSquared))
            {
                CulledCount++;
                continue;
            }
            Add(new DrawItem(world, quad, sprite.DrawMaterial(), sprite, Vector3.Transform(bounds.Center, view).Z, sequence++));
        }
        CollectionsMarshal.AsSpan(_opaque).Sort(OpaqueOrder);
        CollectionsMarshal.AsSpan(_transparent).Sort(TransparentOrder);
    }

    private void Add(in DrawItem item) => (item.Material.Transparent ? _transparent : _opaque).Add(item);

    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (c != 0) return c;
        c = a.ViewDepth.CompareTo(b.ViewDepth);
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private static int CompareTransparent(DrawItem a, DrawItem b)
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (c != 0) return c;
        c = b.ViewDepth.CompareTo(a.ViewDepth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Frustum planes from a view-projection matrix (row vectors, clip depth −1..1); inside is n·p + d ≥ 0.</summary>
    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
    }

    // Outside the view, or wholly farther from the eye than the quality's draw distance.
    private bool IsCulled(in Bounds bounds, Vector3 eye, float maxDistanceSquared) =>
        !IsInView(bounds) || Vector3.DistanceSquared(bounds.ClosestPoint(eye), eye) > maxDistanceSquared;

    private bool IsInView(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        foreach (var p in _planes)
        {
            float distance = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (distance + reach < 0f) return false;
        }
        return true;
    }
}
