namespace Keel.Demo;

/// <summary>What the demo's command line asked for.</summary>
public sealed class DemoOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public string? ScreenshotPath { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>Frames a headless run takes when no frame count was given.</summary>
    public const int DefaultHeadlessFrames = 600;
}
