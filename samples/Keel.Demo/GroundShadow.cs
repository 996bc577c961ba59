using System.Numerics;
using Keel.Effects;
using Keel.Mathematics;
using Keel.Physics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Demo;

/// <summary>
/// A soft dark blob on the surface under its object: a flat sprite placed each frame where a ray
/// straight down meets the water or a bank, turned with the object, fading as the object rises.
/// </summary>
public sealed class GroundShadow : Component
{
    public Vector2 size = new(1.6f, 1.6f);
    public float opacity = 0.45f;
    public float lift = 0.03f;
    public float reach = 5f;
    public int surfaceMask = (1 << DemoLayers.Water) | (1 << DemoLayers.Bank);

    private SpriteRenderer? _shadow;

    /// <summary>The blob, made when the component starts.</summary>
    public SpriteRenderer? Shadow => _shadow;

    protected override void OnStarted()
    {
        var obj = new GameObject("Blob shadow");
        _shadow = obj.AddComponent<SpriteRenderer>();
        _shadow.Sprite = Sprite.Create(ParticleSprites.Get(ParticleSprite.SoftDot));
        _shadow.Size = size;
        _shadow.SortingOrder = -5;
        _shadow.ReceivesFog = true;
    }

    protected override void OnLateFrame()
    {
        if (_shadow == null) return;
        var origin = Transform.Position + Vector3.UnitY;
        bool hit = PhysicsQuery.Raycast(origin, -Vector3.UnitY, reach, surfaceMask, out var ground, hitTriggers: true);
        _shadow.Visible = hit;
        if (!hit) return;
        float height = MathF.Max(0f, ground.Distance - 1f);
        _shadow.Color = new Color(0.02f, 0.05f, 0.10f, opacity * Math.Clamp(1f - height / reach, 0f, 1f));
        float yaw = MathF.Atan2(Transform.Forward.X, Transform.Forward.Z) * (180f / MathF.PI);
        _shadow.Transform.SetPositionAndRotation(ground.Point + Vector3.UnitY * lift, EulerAngles.ToQuaternion(90f, yaw, 0f));
    }

    protected override void OnDestroyed()
    {
        if (_shadow != null) GameObject.Destroy(_shadow.GameObject);
    }
}
