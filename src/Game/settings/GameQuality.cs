using Keel.Platform;
using Keel.Rendering;
using Keel.Timing;

/// <summary>
/// The graphics quality level (0 low, 1 high: the engine's quality levels) and the frame-rate choice (0: 30,
/// 1: 60, 2: 150 frames a second), kept in the key-value store. An undecided quality follows the device rule;
/// <see cref="FPSTracker"/> decides it from the first race when automatic quality is on.
/// </summary>
public static class GameQuality
{
    public const string QUALITY_KEY = "QUALITY_SETTINGS";
    public const string FRAMERATE_KEY = "FRAMERATE_SETTINGS";
    public const int DefaultFramerateIndex = 1;

    /// <summary>The device rule's thresholds for high quality.</summary>
    public const int MinSystemMemoryMb = 2048;
    public const int MinGraphicsMemoryMb = 768;

    private static readonly int[] Framerates = [30, 60, 150];

    /// <summary>Graphics chips that always get low quality.</summary>
    public static readonly List<string> BAD_GPUS = ["Adreno (TM) 308"];

    public static event Action<int> OnQualityIndexChanged = delegate { };

    public static int CachedQualityIndex = -1;
    public static int CachedFramerateIndex = -1;

    /// <summary>
    /// Whether <see cref="SetupFramerate"/> applies the stored choice. Runs that must repeat frame for frame
    /// (headless, recorded, replayed) turn it off and keep the scene's 60 frames a second.
    /// </summary>
    public static bool applyFramerateChoice = true;

    /// <summary>
    /// The project's two levels. Low trades what a player barely misses for frame time: on a software renderer the
    /// stretch to the window costs about as much as a sky pass, so low draws two thirds of the width and height
    /// (0.75 saved little beyond paying for it) and stops drawing at 140 m, hidden by the fog.
    /// </summary>
    public static readonly QualityLevel LowQuality = new("Low")
    {
        RenderScale = 0.67f,
        DrawDistance = 140f,
        FogDistanceScale = 0.7f,
        ParticleRate = 0.5f,
        TrailSpacingScale = 2f,
    };

    public static readonly QualityLevel HighQuality = new("High");

    /// <summary>
    /// Gives the engine the game's quality levels, low first, starting on high; a later scene build keeps the level
    /// in use.
    /// </summary>
    public static void ConfigureLevels()
    {
        var levels = QualitySettings.Levels;
        if (levels.Count == 2 && ReferenceEquals(levels[0], LowQuality) && ReferenceEquals(levels[1], HighQuality)) return;
        QualitySettings.Configure(LowQuality, HighQuality);
        QualitySettings.SetLevel(QualitySettings.LevelCount - 1);
    }

    public static bool HasQualityOverride() => PersistentData.HasKey(QUALITY_KEY);

    public static int GetUserQualitySettingsIndex()
    {
        if (CachedQualityIndex < 0)
            CachedQualityIndex = HasQualityOverride() ? StoredQualityIndex() : GetQualitySettingsIndexForDevice();
        return CachedQualityIndex;
    }

    // A damaged or foreign value still names a level the engine has.
    private static int StoredQualityIndex()
    {
        int top = QualitySettings.LevelCount - 1;
        return Math.Clamp(PersistentData.GetInt(QUALITY_KEY, top), 0, top);
    }

    /// <summary>
    /// High when automatic quality is on (the first race decides); otherwise high only with enough system and
    /// graphics memory and a chip not on <see cref="BAD_GPUS"/>. Never above the engine's highest level.
    /// </summary>
    public static int GetQualitySettingsIndexForDevice()
    {
        if (GlobalSettings.CanUseDynamicSettings()) return 1;
        return Math.Min(IndexForDevice(SystemInfo.SystemMemoryMb, SystemInfo.GraphicsMemoryMb, SystemInfo.GraphicsDeviceName), QualitySettings.LevelCount - 1);
    }

    /// <summary>The device rule on its own: 1 for enough memory of both kinds and a chip that is not known to be bad.</summary>
    public static int IndexForDevice(int systemMemoryMb, int graphicsMemoryMb, string graphicsDeviceName) =>
        systemMemoryMb >= MinSystemMemoryMb && graphicsMemoryMb >= MinGraphicsMemoryMb && !BAD_GPUS.Contains(graphicsDeviceName) ? 1 : 0;

    /// <summary>Makes the player's level the engine's.</summary>
    public static void SetupQualitySettings()
    {
        int index = GetUserQualitySettingsIndex();
        if (index != QualitySettings.CurrentLevel) QualitySettings.SetLevel(index);
    }

    public static void SaveQualityOverrideIndex(int index)
    {
        PersistentData.SetInt(QUALITY_KEY, index);
        CachedQualityIndex = index;
        OnQualityIndexChanged(index);
    }

    public static void SetSuggestedQuality(int index)
    {
        SaveQualityOverrideIndex(index);
        SetupQualitySettings();
    }

    public static bool IsHighQuality() => QualitySettings.CurrentLevel > 0;

    public static int GetUserFramerateIndex()
    {
        if (CachedFramerateIndex < 0) CachedFramerateIndex = Math.Clamp(PersistentData.GetInt(FRAMERATE_KEY, DefaultFramerateIndex), 0, Framerates.Length - 1);
        return CachedFramerateIndex;
    }

    public static int GetFramerateFromIndex(int index) => index >= 0 && index < Framerates.Length ? Framerates[index] : Framerates[DefaultFramerateIndex];

    /// <summary>Paces frames to the player's choice, without waiting for the display's refresh.</summary>
    public static void SetupFramerate()
    {
        if (!applyFramerateChoice) return;
        QualitySettings.VSync = false;
        Time.TargetFrameRate = GetFramerateFromIndex(GetUserFramerateIndex());
    }

    /// <summary>Moves the choice by <paramref name="deltaIndex"/> within the table and stores it; <see cref="SetupFramerate"/> applies it.</summary>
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
