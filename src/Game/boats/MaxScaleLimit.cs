using Keel.Scenes;

/// <summary>Keeps the enabled axes of the local scale at or below their maximum, checked in each frame the transform changed.</summary>
public class MaxScaleLimit : Component
{
    public bool limitX;
    public float maxX = 1f;
    public bool limitY;
    public float maxY = 1f;
    public bool limitZ;
    public float maxZ = 1f;

    // The transform's version when last checked: a different one means it (or a parent) changed since.
    private int _checkedVersion = -1;

    protected override void OnFrame()
    {
        if (Transform.Version == _checkedVersion) return;
        var scale = Transform.LocalScale;
        var limited = scale;
        if (limitX && limited.X > maxX) limited.X = maxX;
        if (limitY && limited.Y > maxY) limited.Y = maxY;
        if (limitZ && limited.Z > maxZ) limited.Z = maxZ;
        if (limited != scale) Transform.LocalScale = limited;
        _checkedVersion = Transform.Version;
    }
}
