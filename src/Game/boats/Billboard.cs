using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>Turns with the main camera late in each frame, keeping its own authored rotation on top unless told not to.</summary>
public class Billboard : Component
{
    public bool ignoreOriginalRotation;

    private Quaternion _originalRotation = Quaternion.Identity;
    private Camera? _cam;

    protected override void OnCreated()
    {
        _cam = Camera.Main;
        _originalRotation = Transform.Rotation;
    }

    protected override void OnLateFrame()
    {
        // A billboard made before the scene's camera finds it once there is one.
        _cam ??= Camera.Main;
        if (_cam == null) return;
        var camera = _cam.Transform.Rotation;
        Transform.Rotation = ignoreOriginalRotation ? camera : camera * _originalRotation;
    }
}
