/*
 * Tests the queue between a request for a screenshot and the place that takes it, without drawing
 * anything. IsAvailable decides whether Request accepts a path or refuses it with a log line;
 * accepted paths wait until TryTakeNext hands them out.
 */
using Keel.Platform;
using Keel.Rendering;

namespace Keel.Tests.Rendering;

/// <summary>Captures asked for by game code: refused with a plain word where nothing is drawn, queued for the window otherwise.</summary>
public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// The availability flag and the queue are static, so each test starts from a reset and Dispose
    /// clears both for the tests that follow.
    /// </summary>
    public ScreenCaptureTests() => Engine.Reset();

    public void Dispose()
    {
        ScreenCapture.IsAvailable = false;
        ScreenCapture.ClearPending();
    }

    [Fact]
    public void Headless_a_capture_is_skipped_with_an_information_line_and_no_file()
    {
        using var log = new LogCapture();
        Assert.False(ScreenCapture.Request("shot.png"));
        Assert.Equal(0, ScreenCapture.PendingCount);
        Assert.Contains("nothing to capture", Assert.Single(log.Infos));
        Assert.Empty(log.Warnings);
        Assert.False(File.Exists("shot.png"));
    }

    [Fact]
    public void With_a_window_requests_wait_as_full_paths_for_the_end_of_the_frame_and_an_engine_reset_drops_them()
    {
        ScreenCapture.IsAvailable = true;
        Assert.True(ScreenCapture.Request("a.png"));
        Assert.True(ScreenCapture.Request(Path.Combine("sub", "b.png")));
        Assert.True(ScreenCapture.TryTakeNext(out var first));
        // Requests come out in the order they were made, already made absolute, so a later change
        // of working directory does not move the file.
        Assert.Equal(Path.GetFullPath("a.png"), first);
        Assert.Equal(1, ScreenCapture.PendingCount);

        Engine.Reset();
        Assert.Equal(0, ScreenCapture.PendingCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_name_is_a_warning_and_no_request(string path)
    {
        // Capturing is made available so that the name is the one reason left for refusal.
        ScreenCapture.IsAvailable = true;
        using var log = new LogCapture();
        Assert.False(ScreenCapture.Request(path));
        Assert.Single(log.Warnings);
        Assert.Equal(0, ScreenCapture.PendingCount);
    }
}
