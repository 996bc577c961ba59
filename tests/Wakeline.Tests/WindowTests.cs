using System.Text.Json.Nodes;
using Wakeline;

namespace Wakeline.Tests;

/// <summary>Opens the real window under a virtual X server and looks at what it drew.</summary>
public class WindowTests
{
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    [Fact]
    public async Task The_window_draws_a_lit_scene_and_writes_a_screenshot()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb xauth).");

        using var dir = new TempDirectory("wakeline-window-");
        var shot = dir.File("shot.png");
        var report = dir.File("report.json");
        var exe = Path.Combine(AppContext.BaseDirectory, "Wakeline");
        var result = await ChildProcess.RunAsync(xvfbRun!,
            ["-a", "-s", "-screen 0 1280x1024x24", exe, "--frames", "120", "--screenshot", shot, "--report", report, "--data-dir", dir.Path],
            Directory.GetCurrentDirectory(), TimeSpan.FromMinutes(2));
        string output = result.Output;
        Assert.True(result.ExitCode == 0, result.ToString());
        // The window and sound libraries' own chatter (ALSA without a sound card, raylib's trace) stays off the console.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.Matches(@"^\[[IWE]\] ", line));

        var json = RunChecks.ReportOfCleanRun(dir.Path, report, output);
        Assert.Equal(120, (int)json["frames"]!);

        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        AssertNotBlank(image);
    }

    [Fact]
    public async Task The_window_shows_what_is_broken_when_the_content_fails_to_load()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb xauth).");

        using var content = DamagedContentRunTests.ShippedContent().Replace("levels/level_01.json", "\"drawDistance\": 320", "\"drawDistance\": -5");
        var exe = DamagedContentRunTests.CopyProgramTo(content.Root);
        var shot = Path.Combine(content.Root, "shot.png");
        var report = Path.Combine(content.Root, "report.json");
        var result = await ChildProcess.RunAsync(xvfbRun!,
            ["-a", "-s", "-screen 0 1280x1024x24", exe, "--frames", "150", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(content.Root, "data")],
            content.Root, TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == GameRunner.FailedRunExitCode, result.ToString());
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.StartsWith("levels/level_01.json: $.drawDistance: ", (string)json["loadFailure"]!);
        var image = PngImage.Load(shot);
        AssertNotBlank(image);
        // The failure screen's dark ground, not the loading screen's light blue one waiting for a game that never comes.
        var (r, g, b, _) = image[image.Width / 2, 10];
        Assert.True(r < 90 && g < 110 && b < 140, $"the top of the frame is ({r}, {g}, {b}): not the failure screen");
    }

    /// <summary>
    /// Mid-race, with the bots' labels on the world canvas and the camera turning through the bends, the HUD's
    /// badges are still in their corners: the orange place badge top left, the blue speed badge top right.
    /// </summary>
    [Fact]
    public async Task The_race_hud_keeps_its_corners_while_the_camera_turns()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb xauth).");

        using var dir = new TempDirectory("wakeline-hud-");
        var shot = dir.File("shot.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "Wakeline");
        // Recording runs the window on the virtual clock, so frame 700 is the same moment of the race every time.
        var result = await ChildProcess.RunAsync(xvfbRun!,
            ["-a", "-s", "-screen 0 1280x1024x24", exe, "--autoplay", "--frames", "700", "--window", "360x640", "--record", dir.File("run.rec"),
             "--screenshot", shot, "--data-dir", dir.Path],
            Directory.GetCurrentDirectory(), TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, result.ToString());

        var image = PngImage.Load(shot);
        // At 360 x 640 a canvas unit is a third of a pixel; both points lie in the strip below each badge's contents.
        var (r, g, b, _) = image[54, 112];
        Assert.True(r > 200 && g is > 100 and < 180 && b < 90, $"({r}, {g}, {b}) where the place badge should be");
        (r, g, b, _) = image[291, 112];
        Assert.True(b > 200 && r < 90, $"({r}, {g}, {b}) where the speed badge should be");
    }

    /// <summary>
    /// The same moment of the same race at both quality levels: the HUD is drawn alike, while low quality draws a
    /// softer world (two thirds of the width and height stretched, light per vertex, no highlights) under a nearer fog.
    /// </summary>
    [Fact]
    public async Task Low_and_high_quality_draw_the_same_race_differently_and_the_hud_alike()
    {
        var xvfbRun = FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb xauth).");

        using var dir = new TempDirectory("wakeline-quality-");
        var low = await ShotAtQuality(xvfbRun!, dir, 0);
        var high = await ShotAtQuality(xvfbRun!, dir, 1);

        Assert.Equal(high[54, 112], low[54, 112]);
        Assert.Equal(high[291, 112], low[291, 112]);
        int changed = 0, pixels = 0;
        for (int y = 200; y < high.Height; y += 2)
        for (int x = 0; x < high.Width; x += 2, pixels++)
            if (Distance(low[x, y], high[x, y]) > 24) changed++;
        Assert.True(changed > pixels / 10, $"only {changed} of {pixels} pixels of the world differ between the levels");
        double lowDetail = Detail(low), highDetail = Detail(high);
        Assert.True(lowDetail < highDetail * 0.97, $"low quality's world is not softer: detail {lowDetail:0.00} against high's {highDetail:0.00}");
    }

    private static async Task<PngImage> ShotAtQuality(string xvfbRun, TempDirectory dir, int quality)
    {
        var data = dir.File($"data{quality}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"entries\":{\"QUALITY_SETTINGS\":{\"t\":\"i\",\"v\":" + quality + "}}}");
        var shot = dir.File($"quality{quality}.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "Wakeline");
        // Recording runs the window on the virtual clock: frame 400 is the same moment of the race in both runs.
        var result = await ChildProcess.RunAsync(xvfbRun,
            ["-a", "-s", "-screen 0 1280x1024x24", exe, "--autoplay", "--frames", "400", "--window", "360x640", "--record", dir.File($"run{quality}.rec"),
             "--screenshot", shot, "--data-dir", data],
            Directory.GetCurrentDirectory(), TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, result.ToString());
        return PngImage.Load(shot);
    }

    private static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The mean colour step between neighbouring pixels below the HUD: sharp edges and highlights raise it.</summary>
    private static double Detail(PngImage image)
    {
        long sum = 0, count = 0;
        for (int y = 200; y < image.Height; y++)
        for (int x = 1; x < image.Width; x++, count++)
            sum += Distance(image[x, y], image[x - 1, y]);
        return (double)sum / count;
    }

    /// <summary>A drawn scene has many distinct colours and differs between its top (sky) and its middle.</summary>
    private static void AssertNotBlank(PngImage image)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 8)
        for (int x = 0; x < image.Width; x += 8)
        {
            var (r, g, b, _) = image[x, y];
            colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
        }
        Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours: the frame looks blank");
        var top = image[image.Width / 2, 10];
        var middle = image[image.Width / 2, image.Height / 2];
        Assert.NotEqual(top, middle);
    }
}
