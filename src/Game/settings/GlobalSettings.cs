using QuenorSpace;

/// <summary>The game's tunable settings from the remote game configuration, with the shipped defaults.</summary>
public static class GlobalSettings
{
    /// <summary>Automatic quality: start high and let the first race's frame rate decide.</summary>
    public static bool CanUseDynamicSettings() => QuenorManager.remoteConfig.dynamic_quality == 1;

    /// <summary>The average frame rate below which automatic quality settles on low.</summary>
    public static int QualityMinFps() => QuenorManager.remoteConfig.auto_quality_from_fps_avg;

    /// <summary>Seconds of the first race that automatic quality measures at most.</summary>
    public static int QualityTimer() => QuenorManager.remoteConfig.auto_quality_max_timer;
}
