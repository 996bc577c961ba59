namespace Keel.Rendering;

/// <summary>
/// Global shader keywords: names switched on or off for every shader at once. The backend compiles each
/// of its programs with a <c>#define</c> for every enabled keyword its source mentions, so a keyword it
/// knows changes how the world is drawn from the next frame on.
/// </summary>
public static class ShaderKeywords
{
    private static readonly List<string> Enabled = new();

    /// <summary>Grows by one with every change, so a renderer can tell in one comparison whether to look again.</summary>
    public static int Version { get; private set; }

    public static void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        if (Enabled.Contains(keyword)) return;
        Enabled.Add(keyword);
        Version++;
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        if (Enabled.Remove(keyword)) Version++;
    }

    public static bool IsKeywordEnabled(string keyword) => keyword != null && Enabled.Contains(keyword);

    /// <summary>The enabled keywords in the order they were enabled.</summary>
    public static IReadOnlyList<string> EnabledKeywords => Enabled;

    public static void Reset()
    {
        if (Enabled.Count == 0) return;
        Enabled.Clear();
        Version++;
    }
}
