using System.Numerics;
using Keel.Rendering;

namespace Keel.Splines;

/// <summary>
/// A mesh the "Input Meshes" module lays along the spline: scaled by <see cref="Scale"/>, then moved by
/// <see cref="Translation"/> (in the spline frame: x across, y up, z along), drawn with <see cref="Materials"/>.
/// </summary>
[Serializable]
public sealed class InputMesh
{
    public Mesh? Mesh;
    public List<object> Materials = new();
    public Vector3 Scale = Vector3.One;
    public Vector3 Translation;

    public InputMesh() { }

    public InputMesh(Mesh mesh, object? material, Vector3 scale, Vector3 translation)
    {
        Mesh = mesh;
        if (material != null) Materials.Add(material);
        Scale = scale;
        Translation = translation;
    }
}
