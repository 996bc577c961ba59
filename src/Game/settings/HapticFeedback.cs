using Keel.Platform;

/// <summary>Short vibration pulses for impacts, ramps and rough ground.</summary>
public static class HapticFeedback
{
    private static bool hapticEnabled;
    private static bool hapticSettingsInitialized;
    private static int hapticKeyboardTapKey;
    private static int hapticVirtualKey;
    private static int ignoreGlobalSettingsFlag;
    private static bool initialized;

    public static bool HapticEnabled => hapticEnabled;

    /// <summary>Plays one pulse: strength 1 or 2 gives the firmer pulse, anything else the light tap.</summary>
    public static void Emit(int strength)
    {
        InitHapticSettings();
        if (!hapticEnabled) return;
        InitPlatform();
        int feedback = strength is 1 or 2 ? hapticVirtualKey : hapticKeyboardTapKey;
        Haptics.Perform(feedback, ignoreGlobalSettingsFlag);
    }

    public static void RefreshHapticSettings() => hapticEnabled = The.GameState?.IsHapticEnabled() ?? false;

    public static void InitHapticSettings()
    {
        if (hapticSettingsInitialized) return;
        hapticSettingsInitialized = true;
        RefreshHapticSettings();
    }

    /// <summary>Reads the platform's feedback constants once, on the first pulse.</summary>
    public static void InitPlatform()
    {
        if (initialized) return;
        initialized = true;
        hapticKeyboardTapKey = Haptics.KeyboardTap;
        hapticVirtualKey = Haptics.VirtualKey;
        ignoreGlobalSettingsFlag = Haptics.FlagIgnoreGlobalSetting;
    }

    internal static bool PlatformInitialized => initialized;

    internal static void ResetForTests()
    {
        hapticEnabled = false;
        hapticSettingsInitialized = false;
        initialized = false;
    }
}
