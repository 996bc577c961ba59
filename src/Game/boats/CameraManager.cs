using T1;

/// <summary>The race camera manager.</summary>
public class CameraManager : BaseCameraManager
{
    public override void GameUpdate(float deltaTime) { }
}
