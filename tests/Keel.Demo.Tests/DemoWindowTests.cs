using System.Diagnostics;

namespace Keel.Demo.Tests;

/// <summary>Opens the demo's real window under a virtual X server and looks at what its HUD drew.</summary>
public class DemoWindowTests
{
    [Fact]
    public async Task The_hint_over_the_water_is_white_text_inside_a_dark_outline()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);
        Assert.True(xvfb != null, "Xvfb is needed for the window test; `bash .ci/run` installs it (apt-get install xvfb).");
        // A server of the test's own, on a number it picks itself: the game's window tests run at the same time.
        using var server = await VirtualXServer.StartAsync(xvfb!, TimeSpan.FromSeconds(30));
        using var dir = new TempDirectory("keel-demo-window-");
        var shot = dir.File("shot.png");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Keel.Demo"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir.Path,
        };
        start.Environment["DISPLAY"] = server.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in (string[])["--frames", "60", "--screenshot", shot]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        string text = string.Join("\n", await output);
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{text}");

        // The hint sits 18 to 48 pixels above the bottom of the 540 x 960 window, over bright blue water.
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        int white = 0, dark = 0;
        for (int y = image.Height - 52; y < image.Height - 14; y++)
        for (int x = 80; x < 460; x++)
        {
            var (r, g, b, _) = image[x, y];
            if (r > 225 && g > 225 && b > 225) white++;
            else if (r < 70 && g < 110 && b < 150) dark++;
        }
        // White letters on top (the copies are drawn under them, not over), ringed by the navy copies.
        Assert.True(white > 300, $"{white} white pixels in the hint");
        Assert.True(dark > 300, $"{dark} dark pixels in the hint: no outline");
    }
}
