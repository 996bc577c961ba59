/*
 * Checks how screenshot files are named and what the Escape and Space keys do, without drawing
 * anything. The naming tests are plain calls, while the key test resets the engine with scripted
 * input and calls Screenshot.UpdateScreenshot by hand after each frame.
 */
using Keel;
using Keel.Input;
using Keel.Timing;
using T1;

namespace Game.Tests.DebugTools;

/// <summary>The screenshot aids' keys and file names, headless (where a capture is skipped, not failed).</summary>
public sealed class ScreenshotTests
{
    /// <summary>
    /// Width and height must both match in this order: 2732 by 2048 is a listed size turned on its
    /// side and gets no tag.
    /// </summary>
    [Theory]
    [InlineData(2048, 2732, "SS_1.png")]
    [InlineData(1242, 2688, "SS_2.png")]
    [InlineData(1242, 2208, "SS_3.png")]
    [InlineData(540, 960, "SS_.png")]
    [InlineData(2732, 2048, "SS_.png")]
    public void Store_sizes_get_their_tag_and_any_other_size_none(int width, int height, string name) =>
        Assert.Equal(name, Screenshot.FileName(width, height));

    [Fact]
    public void The_capture_name_carries_the_local_time_with_no_slash_colon_or_space()
    {
        string name = ScreenshotCapture.FileName(new DateTime(2026, 12, 26, 7, 5, 9));
        Assert.StartsWith("Screenshot_", name);
        Assert.EndsWith(".png", name);
        Assert.Contains("2026", name);
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain(':', name);
        Assert.DoesNotContain(' ', name);
    }

    [Fact]
    public void Escape_freezes_and_frees_time_and_space_counts_a_capture_even_where_nothing_is_drawn()
    {
        var input = new ScriptedInput();
        GameTestScene.ResetEngine(new EngineOptions { Input = input });
        // Updates once with the key down and once after its release, so each call counts as a
        // single press.
        void Frame(Key key)
        {
            input.PressKey(key);
            Engine.RunFrame();
            Screenshot.UpdateScreenshot();
            input.ReleaseKey(key);
            Engine.RunFrame();
            Screenshot.UpdateScreenshot();
        }

        Frame(Key.Escape);
        Assert.Equal(0f, Time.TimeScale);
        // A scale set by hand while frozen is not kept: the second Escape goes to 1, not 0.5.
        Time.TimeScale = 0.5f;
        Frame(Key.Escape);
        Assert.Equal(1f, Time.TimeScale);

        Frame(Key.Space);
        Frame(Key.Space);
        Assert.Equal(2, PersistentData.GetInt(Screenshot.CounterKey, 0));
    }
}
