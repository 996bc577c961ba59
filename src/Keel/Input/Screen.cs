namespace Keel.Input;

/// <summary>The drawable area in pixels, set by the host (the window, or the headless size).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

    /// <summary>Dots per inch of the display; desktop screens report about 96.</summary>
    public static float Dpi { get; internal set; } = 96f;

    public static float AspectRatio => Height > 0 ? (float)Width / Height : 1f;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static void SetDpi(float dpi) => Dpi = dpi > 0 ? dpi : 96f;
}
