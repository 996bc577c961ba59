using System.Reflection;
using Jitter2.Dynamics;
using Keel.Platform;

namespace Keel.Physics;

/// <summary>
/// The physics engine keeps, on every body, a set of its contacts and a list of the bodies it touches,
/// both created empty and grown on first use: so the first contact a body ever has (a boat meeting a
/// buoy, a rock first hit mid-race) allocates about 170 bytes, and a body's first crowd of contacts
/// grows the set again. The engine offers no way to size them and attaches contacts only while it
/// steps, so they are given their room here, once, when the body is registered. The collections are
/// private to the engine (checked against Jitter2 2.13): should a later version rename them, nothing
/// breaks, the room is simply not reserved and the log says so once.
/// </summary>
internal static class BodyContactRoom
{
    /// <summary>Contacts a body holds without growing (the engine's set grows 3, 7, 17...).</summary>
    public const int Contacts = 7;

    /// <summary>Touching bodies a body holds without growing.</summary>
    public const int Connections = 4;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Private);
    private static bool _warned;

    public static void Reserve(RigidBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Contacts);
        else WarnOnce();
        if (ConnectionsField?.GetValue(body) is List<RigidBody> connections) connections.Capacity = Math.Max(connections.Capacity, Connections);
        else WarnOnce();
    }

    private static void WarnOnce()
    {
        if (_warned) return;
        _warned = true;
        Log.Info("The physics engine's body collections have changed shape: their room is not reserved, and a body's first contacts allocate.");
    }
}
