using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Demo;

/// <summary>
/// The rider's effects: a flat foam wake on the water, spray thrown up at the stern by the distance
/// travelled, and the boost's additive sparks and exhaust puffs (emitted on demand).
/// </summary>
public static class RiderEffects
{
    private static readonly Color Spark = new(1f, 0.85f, 0.35f);
    private static readonly Color Ember = new(1f, 0.45f, 0.10f);

    /// <summary>A foam ribbon lying on the water behind the emitter, widening and fading as it ages.</summary>
    public static TrailRenderer AddWake(Transform rider, Vector3 localPosition)
    {
        var wake = Child(rider, "Wake", localPosition);
        var trail = wake.AddComponent<TrailRenderer>();
        trail.Alignment = TrailAlignment.TransformUp;
        trail.Sprite = TrailSprite.Foam;
        trail.Time = 2.4f;
        trail.MinVertexDistance = 0.35f;
        trail.MaxPoints = 320;
        trail.WidthMultiplier = 1f;
        trail.Width = AnimationCurve.Linear(0f, 1.5f, 1f, 3.6f);
        trail.Color = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.85f, 0.95f, 1f), 1f) },
            new[] { new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0.7f, 0.4f), new GradientAlphaKey(0f, 1f) });
        trail.TextureRepeatLength = 5f;
        trail.SurfaceOffset = 0.03f;
        _ = trail.EffectiveTexture;
        return trail;
    }

    /// <summary>White droplets thrown up and back from the stern, more of them the faster the rider goes.</summary>
    public static ParticleSystem AddSpray(Transform rider, Vector3 localPosition)
    {
        var spray = Child(rider, "Spray", localPosition).AddComponent<ParticleSystem>();
        var main = spray.Main;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 240;
        main.StartLifetime = new MinMaxFloat(0.45f, 0.85f);
        main.StartSpeed = new MinMaxFloat(2.5f, 5.5f);
        main.StartSize = new MinMaxFloat(0.22f, 0.5f);
        main.StartColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.9f), new Color(0.8f, 0.93f, 1f, 0.75f));
        main.GravityModifier = 0.9f;
        spray.Emission.RateOverTime = 0f;
        spray.Emission.RateOverDistance = 2.6f;
        spray.Shape.ShapeType = ParticleShapeType.Cone;
        spray.Shape.Radius = 0.45f;
        spray.Shape.Angle = 28f;
        // Cone axis (+z) tilted up and turned to face backwards.
        spray.Shape.Rotation = new Vector3(-35f, 180f, 0f);
        spray.SizeOverLifetime.Enabled = true;
        spray.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.6f, 1f, 1.6f);
        spray.ColorOverLifetime.Enabled = true;
        spray.ColorOverLifetime.Color = Gradient.Fade(Color.White, 0f, 0.7f);
        spray.Renderer.Sprite = ParticleSprite.SoftDot;
        Warm(spray);
        return spray;
    }

    /// <summary>
    /// Hot streaks flung up and out around the rider when emitted. They move with the rider (local
    /// space), so the burst stays round the boat at full speed instead of falling behind at once;
    /// additive, so they glow over the water.
    /// </summary>
    public static ParticleSystem AddSparks(Transform rider, Vector3 localPosition)
    {
        var sparks = Child(rider, "Sparks", localPosition).AddComponent<ParticleSystem>();
        var main = sparks.Main;
        main.SimulationSpace = ParticleSimulationSpace.Local;
        main.MaxParticles = 256;
        main.StartLifetime = new MinMaxFloat(0.5f, 1.0f);
        main.StartSpeed = new MinMaxFloat(4f, 10f);
        main.StartSize = new MinMaxFloat(0.16f, 0.32f);
        main.StartColor = new MinMaxColor(Spark, Ember);
        main.GravityModifier = 1.2f;
        sparks.Emission.RateOverTime = 0f;
        sparks.Shape.ShapeType = ParticleShapeType.Hemisphere;
        sparks.Shape.Radius = 0.6f;
        sparks.Shape.Rotation = new Vector3(-90f, 0f, 0f);
        sparks.LimitVelocityOverLifetime.Enabled = true;
        sparks.LimitVelocityOverLifetime.Drag = 1.5f;
        sparks.ColorOverLifetime.Enabled = true;
        sparks.ColorOverLifetime.Color = Gradient.Between(Color.White, Ember.WithAlpha(0f));
        sparks.Renderer.RenderMode = ParticleRenderMode.StretchedBillboard;
        sparks.Renderer.BlendMode = ParticleBlendMode.Additive;
        sparks.Renderer.Sprite = ParticleSprite.SparkStreak;
        sparks.Renderer.LengthScale = 2.5f;
        sparks.Renderer.VelocityScale = 0.08f;
        sparks.Renderer.SortingOrder = 2;
        Warm(sparks);
        return sparks;
    }

    /// <summary>Soft grey puffs blown out behind the stern when emitted, rising and spreading as they fade.</summary>
    public static ParticleSystem AddExhaustPuffs(Transform rider, Vector3 localPosition)
    {
        var puffs = Child(rider, "Exhaust puffs", localPosition).AddComponent<ParticleSystem>();
        var main = puffs.Main;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 64;
        main.StartLifetime = new MinMaxFloat(0.8f, 1.4f);
        main.StartSpeed = new MinMaxFloat(1f, 3f);
        main.StartSize = new MinMaxFloat(0.8f, 1.4f);
        main.StartRotation = new MinMaxFloat(0f, 360f);
        main.StartColor = new MinMaxColor(new Color(0.95f, 0.95f, 0.97f, 0.8f), new Color(0.75f, 0.78f, 0.82f, 0.7f));
        puffs.Emission.RateOverTime = 0f;
        puffs.Shape.ShapeType = ParticleShapeType.Cone;
        puffs.Shape.Radius = 0.3f;
        puffs.Shape.Angle = 35f;
        puffs.Shape.Rotation = new Vector3(-20f, 180f, 0f);
        puffs.VelocityOverLifetime.Enabled = true;
        puffs.VelocityOverLifetime.Velocity = new Vector3(0f, 1.2f, 0f);
        puffs.LimitVelocityOverLifetime.Enabled = true;
        puffs.LimitVelocityOverLifetime.Drag = 2f;
        puffs.RotationOverLifetime.Enabled = true;
        puffs.RotationOverLifetime.AngularVelocity = new MinMaxFloat(-60f, 60f);
        puffs.SizeOverLifetime.Enabled = true;
        puffs.SizeOverLifetime.Size = AnimationCurve.Linear(0f, 0.5f, 1f, 2.2f);
        puffs.ColorOverLifetime.Enabled = true;
        puffs.ColorOverLifetime.Color = Gradient.Fade(Color.White, 0.1f, 0.6f);
        puffs.Renderer.Sprite = ParticleSprite.SmokePuff;
        Warm(puffs);
        return puffs;
    }

    /// <summary>
    /// Built-in sprites are painted on first use: paint them while the scene loads, not in the frame
    /// of the first boost.
    /// </summary>
    internal static void Warm(ParticleSystem system) => _ = system.Renderer.EffectiveTexture;

    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }
}
