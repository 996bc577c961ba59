using Keel.Physics;
using Keel.Scenes;

/// <summary>Runs authored actions when a boat (by default only the player's) enters its trigger volume.</summary>
public class TriggerEffect : Component, ITriggerListener
{
    public const int HullLayerMask = 1 << GameLayers.Hull;

    public int layerMask = HullLayerMask;
    public bool onlyForPlayer = true;
    public EventList events = new();

    public void OnTriggerBegin(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || (layerMask & (1 << other.GameObject.Layer)) == 0) return;
        if (onlyForPlayer && !IsPlayersBody(body)) return;
        events.Invoke();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerEnd(Collider other) { }

    /// <summary>The player's boat's body; false while the player has no boat.</summary>
    internal static bool IsPlayersBody(Rigidbody body)
    {
        var playersBody = The.Player?.Boat?.Rb;
        return playersBody != null && ReferenceEquals(playersBody, body);
    }
}
