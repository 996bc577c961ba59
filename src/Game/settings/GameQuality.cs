/// <summary>
/// The player's graphics quality level (0 low, 1 high) and frame-rate choice (0: 30, 1: 60, 2: 150 frames a
/// second), kept in the key-value store. Applying them to what is drawn and to the frame pacing is not done here.
/// </summary>
public static class GameQuality
{
    public const string QUALITY_KEY = "QUALITY_SETTINGS";
    public const string FRAMERATE_KEY = "FRAMERATE_SETTINGS";
    public const int DefaultFramerateIndex = 1;
    public const int HighQualityIndex = 1;

    private static readonly int[] Framerates = [30, 60, 150];

    public static event Action<int> OnQualityIndexChanged = delegate { };

    public static int CachedQualityIndex = -1;
    public static int CachedFramerateIndex = -1;

    public static bool HasQualityOverride() => PersistentData.HasKey(QUALITY_KEY);

    /// <summary>
    /// The stored level; undecided, high, which is where automatic quality starts under the default
    /// configuration (the first race's frame rate decides).
    /// </summary>
    public static int GetUserQualitySettingsIndex()
    {
        if (CachedQualityIndex < 0)
            CachedQualityIndex = HasQualityOverride() ? Math.Clamp(PersistentData.GetInt(QUALITY_KEY, HighQualityIndex), 0, HighQualityIndex) : HighQualityIndex;
        return CachedQualityIndex;
    }

    public static void SaveQualityOverrideIndex(int index)
    {
        index = Math.Clamp(index, 0, HighQualityIndex);
        PersistentData.SetInt(QUALITY_KEY, index);
        CachedQualityIndex = index;
        OnQualityIndexChanged(index);
    }

    public static int GetUserFramerateIndex()
    {
        if (CachedFramerateIndex < 0) CachedFramerateIndex = Math.Clamp(PersistentData.GetInt(FRAMERATE_KEY, DefaultFramerateIndex), 0, Framerates.Length - 1);
        return CachedFramerateIndex;
    }

    public static int GetFramerateFromIndex(int index) => index >= 0 && index < Framerates.Length ? Framerates[index] : Framerates[DefaultFramerateIndex];

    /// <summary>Moves the choice by <paramref name="deltaIndex"/> within the table and stores it.</summary>
    public static void UpdateFramerateIndex(int deltaIndex)
    {
        int index = Math.Clamp(GetUserFramerateIndex() + deltaIndex, 0, Framerates.Length - 1);
        PersistentData.SetInt(FRAMERATE_KEY, index);
        CachedFramerateIndex = index;
    }

    /// <summary>Forgets the cached values, so the next read comes from the store (a new store, a test).</summary>
    public static void ClearCache()
    {
        CachedQualityIndex = -1;
        CachedFramerateIndex = -1;
    }
}
