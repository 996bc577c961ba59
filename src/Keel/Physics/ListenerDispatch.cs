/*
 * Delivers one notification to the components of up to two objects. The collider's own object
 * comes first, then the object of its rigid body if that is a different one. Both entry points
 * share this routing and differ only in the listener interface they look for and in what they pass
 * on.
 */
using Keel.Platform;
using Keel.Scenes;

namespace Keel.Physics;

/// <summary>
/// Hands contact and trigger notifications to every enabled listener component on a collider's object
/// and, when different, on the object of the rigid body the collider belongs to. A throwing listener is
/// logged and does not stop the others.
/// </summary>
internal static class ListenerDispatch
{
    /// <summary>
    /// With a collider on a child object and the body on its parent, the child's listeners hear
    /// first, then the parent's. The inequality test keeps listeners from being called twice when
    /// both sit on one object.
    /// </summary>
    public static void Collision(ContactEvent kind, Collider self, Rigidbody? selfBody, in Collision collision)
    {
        var own = self.GameObject;
        SendCollision(own, kind, collision);
        if (selfBody != null && selfBody.GameObject != own) SendCollision(selfBody.GameObject, kind, collision);
    }

    public static void Trigger(ContactEvent kind, Collider self, Rigidbody? selfBody, Collider other)
    {
        var own = self.GameObject;
        SendTrigger(own, kind, other);
        if (selfBody != null && selfBody.GameObject != own) SendTrigger(selfBody.GameObject, kind, other);
    }

    private static void SendCollision(GameObject target, ContactEvent kind, in Collision collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // Tested just before each call, so a component that an earlier listener disabled in
            // this same notification is skipped.
            if (component is not ICollisionListener listener || !component.IsActiveAndEnabled) continue;
            // The try sits inside the loop, so an exception ends only this component's call and
            // the loop goes on.
            try
            {
                switch (kind)
                {
                    case ContactEvent.Begin: listener.OnCollisionBegin(collision); break;
                    case ContactEvent.Stay: listener.OnCollisionStay(collision); break;
                    default: listener.OnCollisionEnd(collision); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, component.ToString());
            }
        }
    }

    private static void SendTrigger(GameObject target, ContactEvent kind, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ITriggerListener listener || !component.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.Begin: listener.OnTriggerBegin(other); break;
                    case ContactEvent.Stay: listener.OnTriggerStay(other); break;
                    // End is the remaining kind after Begin and Stay.
                    default: listener.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, component.ToString());
            }
        }
    }
}
