/*
 * Reacts when a collision begins against a collider on the Hull layer. OnCollisionBegin hands the
 * collision to Effect, which filters it and then spawns the effect, turns on gravity, destroys the
 * object and plays the sound, each step governed by its own field. The stay callback does nothing,
 * so a lasting touch does not repeat the reaction.
 */
using System.Numerics;
using Keel.Physics;
using Keel.Scenes;

/// <summary>Makes an obstacle react to a boat's hit: an effect, gravity, destruction and a sound.</summary>
public class CollisionEffect : Component, ICollisionListener
{
    public PoolableVFX? onHitEffect;
    public Transform? effectPosition;
    public string sfx = "";
    public bool autoplaySfx;
    public bool enableGravityOnHit;
    public bool onlyForPlayer;
    public bool destroyOnHit;

    private bool _destroyed;

    public Rigidbody? Rb => GetComponent<Rigidbody>();

    public string GetSfx() => sfx;

    public void OnCollisionBegin(in Collision collision) => Effect(collision);

    public void OnCollisionStay(in Collision collision) { }

    public void OnCollisionEnd(in Collision collision) { }

    public void Effect(in Collision other)
    {
        // One destroyed obstacle reacts once, however many boats touch it before the frame ends.
        if (_destroyed) return;
        if (other.Collider == null || other.Collider.GameObject.Layer != GameLayers.Hull) return;
        if (onlyForPlayer && !IsPlayersBoat(other)) return;

        if (onHitEffect != null)
        {
            var vfx = PoolableVFX.Create(onHitEffect);
            if (vfx != null) vfx.Transform.Position = GetEffectPosition(other);
        }
        var body = Rb;
        if (enableGravityOnHit && body != null && !body.UseGravity) body.UseGravity = true;
        if (destroyOnHit)
        {
            _destroyed = true;
            // Destruction waits for the end of the frame, so the sound below can still read this
            // object's position.
            Destroy(GameObject);
        }
        if (autoplaySfx) The.Sounds?.Sfx(sfx)?.Play3D(Transform.Position, 1f);
    }

    /// <summary>
    /// Prefers the authored point, then the first contact, then the object's own position when the
    /// collision carries no contacts.
    /// </summary>
    public Vector3 GetEffectPosition(in Collision other) =>
        effectPosition != null ? effectPosition.Position : other.ContactCount > 0 ? other.GetContact(0).Point : Transform.Position;

    /// <summary>
    /// False while there is no player or the player has no boat, so an onlyForPlayer obstacle then
    /// ignores the hit.
    /// </summary>
    private static bool IsPlayersBoat(in Collision other)
    {
        var boat = other.Rigidbody?.GetComponent<Boat>();
        var playersBoat = The.Player?.Boat;
        return boat != null && playersBoat != null && ReferenceEquals(boat, playersBoat);
    }
}
