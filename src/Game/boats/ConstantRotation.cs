using System.Numerics;
using Keel.Scenes;
using Keel.Timing;

/// <summary>Spins a transform about its local axes at a steady rate in degrees per second.</summary>
public class ConstantRotation : Component
{
    /// <summary>The transform turned; its own when unset at start.</summary>
    public Transform? target;
    public Vector3 rotation;
    public bool useUnscaledDelta;

    protected override void OnStarted() => target ??= Transform;

    protected override void OnFrame()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        target.Rotate(rotation * FrameTime(useUnscaledDelta));
    }

    internal static float FrameTime(bool unscaled) => unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
}
