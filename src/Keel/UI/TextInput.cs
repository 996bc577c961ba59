namespace Keel.UI;

/// <summary>
/// Characters typed this frame, in order, for the focused input field. The window backend (or a test)
/// queues them; the field takes them in its frame call; with no field focused they are dropped.
/// </summary>
public static class TextInput
{
    private static readonly Queue<char> Pending = new();

    public static int Count => Pending.Count;

    public static void Enqueue(char c)
    {
        if (!char.IsControl(c)) Pending.Enqueue(c);
    }

    public static void Enqueue(string text)
    {
        foreach (var c in text) Enqueue(c);
    }

    public static bool TryDequeue(out char c) => Pending.TryDequeue(out c);

    public static void Clear() => Pending.Clear();
}
