/*
 * Each splash is two particle systems: a ring on the root object and droplets on a child that sits
 * at the same water point. Create places the root first, then gives both systems the same period
 * and delay, so ring and droplets stay in step with each other while callers stagger whole buoys
 * through the delay. Neither system has a steady emission rate; every particle comes from a burst
 * timed within the cycle.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Demo;

/// <summary>
/// A splash that repeats by a buoy: every few seconds a foam ring spreads flat on the water and a
/// handful of droplets jump up and fall back. Both are looping particle bursts; the delay staggers
/// the buoys so they do not splash in step.
/// </summary>
public static class BuoySplash
{
    /// <summary>
    /// Returns only the ring's system; the droplets are reached as a child of its object.
    /// </summary>
    public static ParticleSystem Create(Vector3 waterPoint, float period, float delay)
    {
        var root = new GameObject("Buoy splash");
        root.Transform.Position = waterPoint;
        var ring = root.AddComponent<ParticleSystem>();
        ConfigureRing(ring, period, delay);

        var drops = new GameObject("Droplets");
        // Without keeping the world placement, the child takes the parent's position and so lands
        // on waterPoint.
        drops.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        ConfigureDroplets(drops.AddComponent<ParticleSystem>(), period, delay);
        return ring;
    }

    private static void ConfigureRing(ParticleSystem ring, float period, float delay)
    {
        var main = ring.Main;
        main.Duration = period;
        main.StartDelay = delay;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 8;
        main.StartLifetime = 1.5f;
        main.StartSpeed = 0f;
        main.StartSize = 3.6f;
        main.StartRotation = new MinMaxFloat(0f, 360f);
        ring.Emission.RateOverTime = 0f;
        ring.Emission.AddBurst(new ParticleBurst(0f, 1));
        // A second ring follows 0.25 seconds into the cycle while the first, living 1.5 seconds,
        // is still spreading.
        ring.Emission.AddBurst(new ParticleBurst(0.25f, 1));
        ring.Shape.Enabled = false;
        ring.SizeOverLifetime.Enabled = true;
        // The curve scales StartSize over the ring's life: 0.15 × 3.6 = 0.54 units at birth, 3.6
        // at the end, growing fast first and then levelling off.
        ring.SizeOverLifetime.Size = new AnimationCurve(new Keyframe(0f, 0.15f, 3f, 3f), new Keyframe(1f, 1f, 0.2f, 0.2f));
        ring.ColorOverLifetime.Enabled = true;
        ring.ColorOverLifetime.Color = Gradient.Fade(new Color(1f, 1f, 1f, 0.9f), 0.05f, 0.7f);
        ring.Renderer.RenderMode = ParticleRenderMode.HorizontalBillboard;
        ring.Renderer.Sprite = ParticleSprite.Ring;
        ring.Renderer.CameraOffset = 0.05f;
        RiderEffects.Warm(ring);
    }

    private static void ConfigureDroplets(ParticleSystem drops, float period, float delay)
    {
        var main = drops.Main;
        main.Duration = period;
        main.StartDelay = delay;
        main.SimulationSpace = ParticleSimulationSpace.World;
        // A burst is 18 droplets living at most one second, so 48 has room for two overlapping
        // bursts (36).
        main.MaxParticles = 48;
        main.StartLifetime = new MinMaxFloat(0.6f, 1.0f);
        main.StartSpeed = new MinMaxFloat(2.5f, 5f);
        main.StartSize = new MinMaxFloat(0.18f, 0.4f);
        main.StartColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.95f), new Color(0.78f, 0.92f, 1f, 0.85f));
        main.GravityModifier = 1.1f;
        drops.Emission.RateOverTime = 0f;
        drops.Emission.AddBurst(new ParticleBurst(0f, 18));
        drops.Shape.ShapeType = ParticleShapeType.Cone;
        drops.Shape.Radius = 0.6f;
        drops.Shape.Angle = 30f;
        // Tips the cone to open upwards, so the droplets rise before gravity pulls them back.
        drops.Shape.Rotation = new Vector3(-90f, 0f, 0f);
        drops.ColorOverLifetime.Enabled = true;
        drops.ColorOverLifetime.Color = Gradient.Fade(Color.White, 0f, 0.5f);
        drops.Renderer.Sprite = ParticleSprite.SoftDot;
        RiderEffects.Warm(drops);
    }
}
