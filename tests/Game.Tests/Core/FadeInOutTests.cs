/*
 * Follows the alpha of an Image or a CanvasGroup over game time while a FadeInOut component plays
 * its delay, fade in, hold and fade out. The constructor starts a fresh test scene for each test.
 * Objects are set up inactive, then switched on, and the test advances frames to chosen game times
 * and reads the alpha. Further tests cover switching the object off and on again, and an object
 * with nothing to fade.
 */
using Keel;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;
using T1;

namespace Game.Tests.Core;

public class FadeInOutTests
{
    public FadeInOutTests()
    {
        TestScene.Start();
    }

    private static (Image image, FadeInOut fade) Fading(bool loop = false)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new GameObject("image");
        obj.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        // The object is off while components are added and timings set, so the fade can't start
        // with other values. The caller activates it when the clock should start.
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var fade = obj.AddComponent<FadeInOut>();
        fade.delayIn = 0.5f;
        fade.inDuration = 0.25f;
        // Counted from the end of the delay, so it includes the fade in: the fade out begins at
        // 0.5 + 1 = 1.5 seconds and ends at 1.75.
        fade.keepVisibleFor = 1f;
        fade.outDuration = 0.25f;
        fade.loop = loop;
        return (image, fade);
    }

    [Fact]
    public void Fully_visible_from_0_75_to_1_5_seconds_and_gone_at_1_75()
    {
        var (image, fade) = Fading();
        double start = Time.GameTime;
        fade.GameObject.SetActive(true);
        // The image must be invisible as soon as the object is on, before any frame runs, or it
        // would flash during the delay.
        Assert.Equal(0f, image.Alpha);
        TestScene.RunUntilGameTime(start + 0.4);
        Assert.Equal(0f, image.Alpha);
        TestScene.RunUntilGameTime(start + 0.8);
        Assert.Equal(1f, image.Alpha, 3);
        TestScene.RunUntilGameTime(start + 1.49);
        Assert.Equal(1f, image.Alpha, 3);
        TestScene.RunUntilGameTime(start + 1.8);
        Assert.Equal(0f, image.Alpha, 3);
    }

    [Fact]
    public void Enabling_again_replays_from_the_start_with_its_delay()
    {
        var (image, fade) = Fading();
        fade.GameObject.SetActive(true);
        TestScene.RunUntilGameTime(1.0);
        fade.GameObject.SetActive(false);
        fade.GameObject.SetActive(true);
        // The second run is timed from here. Alpha must drop back to 0 and reach 1 only after a
        // new delay and fade in, 0.5 + 0.25 seconds.
        double again = Time.GameTime;
        Engine.RunFrame();
        Assert.Equal(0f, image.Alpha, 3);
        TestScene.RunUntilGameTime(again + 0.8);
        Assert.Equal(1f, image.Alpha, 3);
    }

    /// <summary>
    /// The component stays enabled but starts no tween, on the first activation and on the second
    /// alike.
    /// </summary>
    [Fact]
    public void Without_an_image_or_group_nothing_is_animated_even_when_enabled_again()
    {
        var obj = new GameObject("bare");
        var fade = obj.AddComponent<FadeInOut>();
        Engine.RunFrames(30);
        obj.SetActive(false);
        obj.SetActive(true);
        Engine.RunFrames(30);

        Assert.True(fade.IsActiveAndEnabled);
        Assert.False(Tweens.IsTweening(fade));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_canvas_group_without_an_image_fades_the_same_way()
    {
        var obj = new GameObject("group");
        obj.SetActive(false);
        var group = obj.AddComponent<CanvasGroup>();
        var fade = obj.AddComponent<FadeInOut>();
        // Only the delay is set; the other durations keep the component's own values, which must
        // fit the same checks at 0.8 and 1.8 seconds.
        fade.delayIn = 0.5f;
        double start = Time.GameTime;
        obj.SetActive(true);

        Assert.Equal(0f, group.Alpha);
        TestScene.RunUntilGameTime(start + 0.8);
        Assert.Equal(1f, group.Alpha, 3);
        TestScene.RunUntilGameTime(start + 1.8);
        Assert.Equal(0f, group.Alpha, 3);
    }
}
