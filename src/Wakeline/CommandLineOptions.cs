namespace Wakeline;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed class CommandLineOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public int Seed { get; set; } = 1;
    public string? DataDir { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public string? ScreenshotPath { get; set; }
    public string? ReportPath { get; set; }
    public bool ShowHelp { get; set; }
    public int? Level { get; set; }
    public string? RecordPath { get; set; }
    public string? ReplayPath { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>Open the UI test bench scene instead of the game (developer builds).</summary>
    public bool UITest { get; set; }

    /// <summary>The options written on the command line, by name: a replay refuses those that contradict it.</summary>
    public HashSet<string> Given { get; } = new();

    /// <summary>Frames a headless run takes when neither a frame count nor a duration was given.</summary>
    public const int DefaultHeadlessFrames = 600;
}
