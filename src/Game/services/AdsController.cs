/// <summary>The game's way into advertising.</summary>
public static class AdsController
{
    /// <summary>One-time set-up at scene start.</summary>
    public static void Init() { }
}
