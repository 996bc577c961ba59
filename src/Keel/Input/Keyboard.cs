namespace Keel.Input;

/// <summary>Keys held now and keys that went down or up this frame.</summary>
public static class Keyboard
{
    private static readonly HashSet<Key> Held = new();
    private static readonly HashSet<Key> Previous = new();

    public static bool IsHeld(Key key) => Held.Contains(key);
    public static bool WentDown(Key key) => Held.Contains(key) && !Previous.Contains(key);
    public static bool WentUp(Key key) => !Held.Contains(key) && Previous.Contains(key);

    internal static void Update(HashSet<Key> heldNow)
    {
        // Plain loops over the sets: their struct enumerators allocate nothing, unlike the IEnumerable overloads.
        Previous.Clear();
        foreach (var key in Held) Previous.Add(key);
        Held.Clear();
        foreach (var key in heldNow) Held.Add(key);
    }

    internal static void Reset()
    {
        Held.Clear();
        Previous.Clear();
    }
}
