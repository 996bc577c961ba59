using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using T1;

/// <summary>
/// The race camera manager. For now it frames the start line once the level is built: behind and
/// above the start of the first spline, looking down the track.
/// </summary>
public class CameraManager : BaseCameraManager
{
    public const float StartViewBack = 9f;
    public const float StartViewUp = 5f;
    public const float StartViewLookAhead = 20f;

    /// <summary>The shake driver of the race camera; none until the race camera exists.</summary>
    public VirtualCameraShake? camShake;

    protected override void OnCreated() => main = GetComponent<Camera>() ?? Camera.Main;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        GameManager.onGameReady += FrameStartLine;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        GameManager.onGameReady -= FrameStartLine;
    }

    public override void GameUpdate(float deltaTime) { }

    /// <summary>Sets how far the main camera sees, for the level being played.</summary>
    public void SetDrawDistance(float distance)
    {
        var camera = main ?? Camera.Main;
        if (camera != null) camera.FarClip = distance;
    }

    public void FrameStartLine()
    {
        var spline = The.LevelManager?.GetFirstSpline();
        if (spline == null) return;
        var start = spline.EvaluateAtDistance(0f);
        Transform.Position = start.Position - start.Forward * StartViewBack + Vector3.UnitY * StartViewUp;
        Transform.LookAt(spline.EvaluateAtDistance(StartViewLookAhead).Position);
    }

    /// <summary>Adds a transform to the race camera's target group; the race camera does not exist yet.</summary>
    public void AddToGroup(Transform target, float weight, float radius) { }

    /// <summary>Removes a transform from the race camera's target group; the race camera does not exist yet.</summary>
    public void RemoveFromGroup(Transform target) { }
}
