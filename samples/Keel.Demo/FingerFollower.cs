using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Demo;

/// <summary>Glides its object to the point of the ground plane under the finger (or the mouse), unless that finger started on the HUD.</summary>
public sealed class FingerFollower : Component
{
    public float height = 0.5f;
    public float sharpness = 8f;
    private Vector3 _target;

    protected override void OnStarted() => _target = Transform.Position;

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        // A finger that went down on the HUD is pressing a button, not steering the ball.
        if (camera != null && Touch.Fingers.Count > 0 && !Touch.Fingers[0].StartedOverUI)
        {
            var ray = camera.ScreenPointToRay(Touch.Fingers[0].ScreenPosition);
            if (ray.Direction.Y < -1e-4f)
            {
                float t = (height - ray.Origin.Y) / ray.Direction.Y;
                _target = ray.Origin + ray.Direction * t;
            }
        }
        float k = 1f - MathF.Exp(-sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, _target, k);
    }
}
