/*
 * Exercises the tween-driven UI components: fade, delayed button, move, bob and scale-in with
 * pulse. Every test builds its element inactive on the shared UiTestScene, adds and configures the
 * component, and only then activates the object, because activation is what starts the animation.
 * UiTestScene.RunFor or Engine.RunFrame then steps the clocks, and the assertions read alpha,
 * position or scale between steps. Time.TimeScale is global and is set to zero where a test has to
 * tell real time from game time.
 */
using System.Numerics;
using Keel;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;

namespace Game.Tests.UI;

public class UIElementTests
{
    private readonly UiTestScene _scene = new();

    /// <summary>
    /// Returns the panel still inactive, so configure changes the fields before the tween is made
    /// and the caller can add listeners in time to hear OnStart.
    /// </summary>
    private (UIFadeAnim fade, CanvasGroup group) Fade(Action<UIFadeAnim>? configure = null)
    {
        var rect = _scene.Rect("Panel", active: false);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        var fade = rect.GameObject.AddComponent<UIFadeAnim>();
        configure?.Invoke(fade);
        return (fade, group);
    }

    [Fact]
    public void A_default_fade_jumps_to_clear_and_fades_in_over_a_quarter_second_of_real_time_even_when_paused()
    {
        var (fade, group) = Fade();
        var events = new List<string>();
        fade.OnStart.AddListener(() => events.Add($"start {group.Alpha}"));
        fade.OnComplete.AddListener(() => events.Add($"complete {group.Alpha}"));
        Time.TimeScale = 0f;

        fade.GameObject.SetActive(true);
        // No frame has run yet, so the zero alpha must come from the activation itself.
        Assert.Equal(0f, group.Alpha);
        // 0.125 s is half of the 0.25 s fade, and the band around 0.5 leaves room for whole-frame
        // steps. The next run brings the total to 0.275 s, just past the end.
        UiTestScene.RunFor(0.125);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        UiTestScene.RunFor(0.15);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new[] { "start 0", "complete 1" }, events);
        Assert.False(fade.CurrentTween!.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_game_time_element_waits_for_the_game_clock()
    {
        var (delayed, delayedGroup) = Fade(f => f.delay = 0.5f);
        var (paused, pausedGroup) = Fade(f => f.timescaleIndependant = false);
        Time.TimeScale = 0f;
        delayed.GameObject.SetActive(true);
        paused.GameObject.SetActive(true);

        // 0.45 s is still inside the 0.5 s delay. Another 0.4 s makes 0.85 s, past the 0.75 s at
        // which delay and fade together end, while the game-time fade has not moved at all.
        UiTestScene.RunFor(0.45);
        Assert.Equal(0f, delayedGroup.Alpha);
        UiTestScene.RunFor(0.4);
        Assert.Equal(1f, delayedGroup.Alpha);
        Assert.Equal(0f, pausedGroup.Alpha);

        Time.TimeScale = 1f;
        UiTestScene.RunFor(0.3);
        Assert.Equal(1f, pausedGroup.Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_the_element_kills_its_tween_unless_told_not_to(bool killWhenDisabled)
    {
        var (fade, group) = Fade(f => f.killWhenDisabled = killWhenDisabled);
        fade.GameObject.SetActive(true);
        UiTestScene.RunFor(0.1);
        // Taken before hiding, because CurrentTween is null once the tween has been killed.
        var tween = fade.CurrentTween!;

        fade.GameObject.SetActive(false);
        float hiddenAt = group.Alpha;
        // With the 0.1 s already run this makes 0.4 s, more than the fade needs. A surviving tween
        // therefore finishes at alpha 1 although its object is inactive, and a killed one leaves
        // alpha where it was.
        UiTestScene.RunFor(0.3);

        Assert.Equal(!killWhenDisabled, tween.IsComplete);
        Assert.Equal(killWhenDisabled ? hiddenAt : 1f, group.Alpha);
        if (killWhenDisabled) Assert.Null(fade.CurrentTween);
    }

    [Fact]
    public void Showing_again_restarts_the_animation_from_its_start()
    {
        var (fade, group) = Fade();
        int completions = 0;
        fade.OnComplete.AddListener(() => completions++);
        fade.GameObject.SetActive(true);
        UiTestScene.RunFor(0.5);
        fade.GameObject.SetActive(false);
        fade.GameObject.SetActive(true);

        // The first showing ended at alpha 1, so reading 0 before a frame runs proves that
        // activation puts the start value back. The listener is kept between showings, which gives
        // two completions.
        Assert.Equal(0f, group.Alpha);
        UiTestScene.RunFor(0.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_no_thanks_button_fades_in_and_takes_presses_only_a_second_after_it_is_shown()
    {
        var rect = _scene.Rect("No thanks", active: false);
        int clicks = 0;
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        rect.GameObject.AddComponent<UINoThanksFade>();

        rect.GameObject.SetActive(true);
        UiTestScene.RunFor(0.5);
        // Alpha is already full at half a second, so the ignored tap shows that the wait for
        // presses is separate from the fade.
        Assert.Equal(1f, group.Alpha);
        _scene.Tap(UiTestScene.Centre);
        Assert.Equal(0, clicks);

        UiTestScene.RunFor(0.5);
        _scene.Tap(UiTestScene.Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_move_runs_from_its_start_to_the_place_it_was_authored_at()
    {
        var rect = _scene.Rect("Banner", active: false);
        // Must be set before activation: with moveToInitial the place the element holds at that
        // moment becomes the end of the move.
        rect.AnchoredPosition = new Vector2(0, 300);
        var move = rect.GameObject.AddComponent<UIMoveAnim>();
        move.moveToInitial = true;
        move.moveFrom = new Vector2(0, 1200);
        move.initialDelay = 0.2f;

        rect.GameObject.SetActive(true);
        Assert.Equal(new Vector2(0, 1200), rect.AnchoredPosition);
        // 0.15 s is short of the 0.2 s delay, so the banner must wait at its start and not at its
        // authored place. The later 0.4 s leaves 0.35 s for the move itself.
        UiTestScene.RunFor(0.15);
        Assert.Equal(new Vector2(0, 1200), rect.AnchoredPosition);
        UiTestScene.RunFor(0.4);
        Assert.Equal(new Vector2(0, 300), rect.AnchoredPosition);
    }

    [Fact]
    public void A_relative_bob_shown_and_hidden_again_and_again_stays_where_it_was_placed()
    {
        var rect = _scene.Rect("Arrow", active: false);
        rect.AnchoredPosition = new Vector2(100, 200);
        var bob = rect.GameObject.AddComponent<UIUpDownAnim>();
        bob.moveTo = new Vector2(0, 40);

        float highest = float.MinValue;
        // Each round hides the arrow after 20 frames, wherever its swing is. If a new showing took
        // that place as its base, the offsets would add up over the five rounds.
        for (int i = 0; i < 5; i++)
        {
            rect.GameObject.SetActive(true);
            for (int f = 0; f < 20; f++)
            {
                Engine.RunFrame();
                highest = MathF.Max(highest, rect.AnchoredPosition.Y);
            }
            rect.GameObject.SetActive(false);
        }

        Assert.Equal(new Vector2(100, 200), rect.AnchoredPosition);
        // The top of the swing is 200 + 40 = 240. Reaching at least 230 shows that the bob really
        // ran, as a motionless arrow would also pass the position check.
        Assert.InRange(highest, 230f, 240f);
    }

    [Fact]
    public void A_vector_scale_in_pauses_the_pulse_and_the_pulse_then_swings_about_the_end_scale()
    {
        var rect = _scene.Rect("Play", active: false);
        var yoyo = rect.GameObject.AddComponent<YoYoUIButton>();
        yoyo.relative = true;
        var scaleIn = rect.GameObject.AddComponent<UIScaleVectorAnim>();
        scaleIn.checkYoyo = true;
        scaleIn.endScale = new Vector3(2f);

        rect.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rect.LocalScale);
        Assert.False(yoyo.playing);
        UiTestScene.RunFor(0.3);

        Assert.True(yoyo.playing);
        // The pulse must take its base after the scale-in ends. Taken at activation it would be
        // zero, and a relative pulse would have nothing to swing about.
        Assert.Equal(new Vector3(2f), yoyo.InitialScale);
        float largest = 0f;
        for (int f = 0; f < 30; f++)
        {
            Engine.RunFrame();
            largest = MathF.Max(largest, rect.LocalScale.X);
        }
        Assert.InRange(largest, 2.04f, 2.1f);

        rect.GameObject.SetActive(false);
        Assert.False(yoyo.playing);
        // Hiding in mid-pulse has to restore the exact base scale, or the next showing would start
        // from a swollen one.
        Assert.Equal(new Vector3(2f), rect.LocalScale);
    }
}
