using System.Numerics;
using Keel.Rendering;

/// <summary>One mesh variant a segment's mesh generator can scatter along its spline.</summary>
[Serializable]
public class GenerationData
{
    public Vector3 scale = Vector3.One;

    /// <summary>Offset in the spline frame before scaling (x across, y up, z along).</summary>
    public Vector3 unscaledTranslation = new(0f, 0f, -1.5f);

    public Mesh? mesh;
    public Material? material;
    public float randomWeight = 0.5f;
}
