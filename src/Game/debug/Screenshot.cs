using Keel.Input;
using Keel.Rendering;
using Keel.Timing;
using T1;

/// <summary>
/// A developer aid for store pictures, called once a frame by whoever wants it: Escape freezes or frees the game,
/// Space captures the screen to "SS_" + a tag for the store sizes + ".png" and counts the captures.
/// </summary>
public static class Screenshot
{
    public const string CounterKey = "screenshtolast";

    public static void UpdateScreenshot()
    {
        if (Keyboard.WentDown(Key.Escape)) Time.TimeScale = Time.TimeScale == 1f ? 0f : 1f;
        if (!Keyboard.WentDown(Key.Space)) return;
        PersistentData.SetInt(CounterKey, PersistentData.GetInt(CounterKey, 0) + 1);
        ScreenCapture.Request(FileName(Screen.Width, Screen.Height));
    }

    /// <summary>"SS_" + "1" (2048 × 2732), "2" (1242 × 2688), "3" (1242 × 2208) or nothing for another size, + ".png".</summary>
    public static string FileName(int width, int height) => "SS_" + SizeTag(width, height) + ".png";

    private static string SizeTag(int width, int height) => (width, height) switch
    {
        (2048, 2732) => "1",
        (1242, 2688) => "2",
        (1242, 2208) => "3",
        _ => "",
    };
}
