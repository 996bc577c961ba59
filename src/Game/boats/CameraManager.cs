using T1;

/// <summary>The race camera manager.</summary>
public class CameraManager : BaseCameraManager
{
    public override void GameUpdate(float deltaTime) { }

    /// <summary>Sets how far the main camera sees, for the level being played.</summary>
    public void SetDrawDistance(float distance)
    {
        var camera = Keel.Rendering.Camera.Main;
        if (camera != null) camera.FarClip = distance;
    }
}
