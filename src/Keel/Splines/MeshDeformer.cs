using Keel.Scenes;

namespace Keel.Splines;

/// <summary>
/// Reshapes everything the <see cref="SplineMeshGenerator"/> on the same object emits, in the spline's
/// frame: x' = x·ScaleX + OffsetX across, y' = y·ScaleY + OffsetY up. Several deformers apply in
/// component order. Changing a value makes the generator rebuild.
/// </summary>
public sealed class MeshDeformer : Component
{
    [Serialized] private float _scaleX = 1f;
    [Serialized] private float _scaleY = 1f;
    [Serialized] private float _offsetX;
    [Serialized] private float _offsetY;

    /// <summary>Lateral scale of the section.</summary>
    public float ScaleX { get => _scaleX; set => Set(ref _scaleX, value); }
    public float ScaleY { get => _scaleY; set => Set(ref _scaleY, value); }
    public float OffsetX { get => _offsetX; set => Set(ref _offsetX, value); }
    public float OffsetY { get => _offsetY; set => Set(ref _offsetY, value); }

    protected internal override void OnEnabled() => NotifyGenerator();
    protected internal override void OnDisabled() => NotifyGenerator();

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        NotifyGenerator();
    }

    private void NotifyGenerator()
    {
        if (!IsAttached) return;
        GameObject.GetComponent<SplineMeshGenerator>()?.MarkDirty();
    }
}
