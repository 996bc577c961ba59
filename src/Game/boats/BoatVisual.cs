using Keel.Physics;
using Keel.Scenes;

/// <summary>The look of a boat: hull, trails, particles and sounds.</summary>
public class BoatVisual : Component
{
    /// <summary>The boat's steering and speed tilt the hull; called every physics step.</summary>
    public void UpdateRotation(bool onWater, float turnProgress, float rot) { }

    /// <summary>The kind of ground under the boat changed its loop sound.</summary>
    public void UpdateSurface(Surface.Type type) { }

    /// <summary>Places the foam under and behind the boat at its last water hit; called every frame.</summary>
    public void UpdateTrail(RaycastHit waterHit) { }

    /// <summary>Trails on while the boat is on water or solid ground, off in the air, on a ramp and when destroyed.</summary>
    public void ToggleTrail(bool on) { }

    /// <summary>The boat was destroyed (false) or came back (true).</summary>
    public void LiveState(bool alive) { }

    /// <summary>Silences the surface and engine sounds for good (the boat has finished).</summary>
    public void DisableSounds() { }
}
