using System.Numerics;
using Keel.Scenes;

/// <summary>A gentle bobbing offset (height and rotation) for a floating hull.</summary>
public class FloatAnimator : Component
{
    public float Y => 0f;
    public Quaternion Rot => Quaternion.Identity;

    /// <summary>Advances the bob by a scaled and an unscaled delta (a negative unscaled delta means the frame's own).</summary>
    public void UpdateTween(float delta, float unscaled) { }
}
