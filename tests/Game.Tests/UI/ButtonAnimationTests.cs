/*
 * Drives button behaviours with simulated touches in a test scene and checks the scales, events
 * and click sounds that result. HoldButton and ScaleButton build the widget and return the
 * recorders that the assertions read. The pointer tests then script presses on _scene.Input and
 * advance the engine, because a scripted touch has no effect until a frame runs. The pulse test
 * needs frames but no pointer, and the swapper test needs neither. The.Sounds is static, so
 * Dispose clears what ScaleButton puts there.
 */
using System.Numerics;
using Keel;
using Keel.Audio;
using Keel.Scenes;
using Keel.Timing;
using Keel.UI;
using OrbiscaAudio;

namespace Game.Tests.UI;

public sealed class ButtonAnimationTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    /// <summary>
    /// Without this the counting sound installed by ScaleButton would stay reachable from tests
    /// that run later.
    /// </summary>
    public void Dispose() => The.Sounds = null;

    /// <summary>A click sound that counts its plays.</summary>
    private sealed class CountedSound : SoundEffect
    {
        public int Plays;

        /// <summary>
        /// Returns null because no audio source is started; only the number of calls matters here.
        /// </summary>
        public override AudioSource? Play(float volumeMultiplier = 1f, AudioSource? audioSource = null)
        {
            Plays++;
            return null;
        }
    }

    /// <summary>
    /// The fired list holds seconds since the latest press rather than absolute game times, so
    /// tests can compare it with the hold intervals directly. Holds are kept out of events, which
    /// records only presses and releases in order.
    /// </summary>
    private (UIHoldButton hold, List<double> fired, List<string> events) HoldButton()
    {
        var rect = _scene.Rect("Hold");
        rect.GameObject.AddComponent<Button>();
        var hold = rect.GameObject.AddComponent<UIHoldButton>();
        var fired = new List<double>();
        var events = new List<string>();
        // Both listeners capture this one variable, so a new press moves the origin for the holds
        // that follow it.
        double pressedAt = 0;
        hold.onDown.AddListener(() =>
        {
            pressedAt = Time.GameTime;
            events.Add("down");
        });
        hold.onHold.AddListener(() => fired.Add(Time.GameTime - pressedAt));
        hold.onRelease.AddListener(() => events.Add("release"));
        return (hold, fired, events);
    }

    [Fact]
    public void Holding_fires_after_the_activation_time_then_ever_faster()
    {
        var (hold, fired, events) = HoldButton();

        _scene.Input.Press(0, UiTestScene.Centre);
        // The third firing is due at 0.3 + 0.3 + 0.27 = 0.87 s, so one second of holding takes in
        // exactly three.
        UiTestScene.RunFor(1.0);
        _scene.Input.Release(0);
        UiTestScene.RunFor(0.2);

        // 0.3 s, 0.6 s, then a gap of 0.27 s: each within a frame (the press frame's time counts as held).
        Assert.Equal(3, fired.Count);
        // Firing happens on frame boundaries, so a time may be off by one 60 Hz frame; 1e-6
        // absorbs rounding. For 0.3 s the accepted range is about 0.283 to 0.317.
        const double frame = 1.0 / 60 + 1e-6;
        Assert.InRange(fired[0], 0.3 - frame, 0.3 + frame);
        Assert.InRange(fired[1], 0.6 - frame, 0.6 + frame);
        Assert.InRange(fired[2], 0.87 - frame, 0.87 + frame);
        Assert.Equal(new[] { "down", "release" }, events);
        // The 0.2 s run after the release is what gives the button time to grow back to full size.
        Assert.Equal(Vector3.One, hold.Transform.LocalScale);
    }

    [Fact]
    public void A_short_press_releases_without_firing_and_a_release_off_the_button_raises_nothing()
    {
        var (hold, fired, events) = HoldButton();

        _scene.Input.Press(0, UiTestScene.Centre);
        // Stays under the 0.3 s activation time, yet is long enough for the shrink to settle at
        // 0.95.
        UiTestScene.RunFor(0.2);
        Assert.Equal(0.95f, hold.Transform.LocalScale.X, 4);
        _scene.Input.Release(0);
        Engine.RunFrame();
        Assert.Empty(fired);
        Assert.Equal(new[] { "down", "release" }, events);

        // The same list serves both halves of the test, so the first press must not leak into the
        // second check.
        events.Clear();
        _scene.Input.Press(0, UiTestScene.Centre);
        Engine.RunFrame();
        _scene.Input.Move(0, new Vector2(40, 40));
        // Longer than the activation time, so an empty fired list shows that leaving the button
        // ended the hold, not that the press was too short.
        UiTestScene.RunFor(0.5);
        _scene.Input.Release(0);
        UiTestScene.RunFor(0.2);
        Assert.Empty(fired);
        Assert.Equal(new[] { "down" }, events);
        Assert.Equal(Vector3.One, hold.Transform.LocalScale);
    }

    [Fact]
    public void A_hold_button_that_stops_being_interactable_stops_firing_and_says_so()
    {
        var (hold, fired, _) = HoldButton();
        int changes = 0;
        hold.onInteractabileChange.AddListener(() => changes++);

        _scene.Input.Press(0, UiTestScene.Centre);
        // Falls between the first firing at 0.3 s and the second at 0.6 s, so exactly one has
        // happened when the button is switched off.
        UiTestScene.RunFor(0.35);
        Assert.Single(fired);
        hold.Target!.Interactable = false;
        // The finger stays down for another second, in which a live button would have fired again.
        UiTestScene.RunFor(1);
        _scene.Input.Release(0);
        Engine.RunFrame();

        Assert.Single(fired);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Swaps the shared click sound for a counter before any press happens. The caller needs the
    /// Button only to change its interactable state.
    /// </summary>
    private (UIButtonScaleAnim anim, Button button, CountedSound click) ScaleButton()
    {
        var rect = _scene.Rect("Next");
        var button = rect.GameObject.AddComponent<Button>();
        var anim = rect.GameObject.AddComponent<UIButtonScaleAnim>();
        var click = new CountedSound();
        The.Sounds = new Sounds();
        The.Sounds.uiClick = click;
        return (anim, button, click);
    }

    [Fact]
    public void A_pressed_button_shrinks_grows_back_on_release_and_clicks()
    {
        var (anim, _, click) = ScaleButton();

        _scene.Input.Press(0, UiTestScene.Centre);
        UiTestScene.RunFor(0.2);
        // By 0.2 s the shrink has settled at 0.9, and the button is still held.
        Assert.Equal(0.9f, anim.Transform.LocalScale.X, 4);
        Assert.True(anim.IsDown);

        _scene.Input.Release(0);
        UiTestScene.RunFor(0.2);
        Assert.Equal(1f, anim.Transform.LocalScale.X, 4);
        Assert.Equal(1, click.Plays);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_shrinks_nor_clicks()
    {
        var (anim, button, click) = ScaleButton();
        button.Interactable = false;

        _scene.Input.Press(0, UiTestScene.Centre);
        UiTestScene.RunFor(0.2);
        // Compared without a tolerance: the scale must not have moved at all, not even begun to
        // shrink.
        Assert.Equal(1f, anim.Transform.LocalScale.X);
        _scene.Input.Release(0);
        UiTestScene.RunFor(0.2);

        Assert.False(anim.IsDown);
        Assert.Equal(0, click.Plays);
    }

    [Fact]
    public void A_button_hidden_while_pressed_comes_back_at_rest()
    {
        var (anim, _, _) = ScaleButton();
        _scene.Input.Press(0, UiTestScene.Centre);
        UiTestScene.RunFor(0.2);

        anim.GameObject.SetActive(false);
        // The finger lifts while the object is inactive, so the button cannot count on a release
        // event to clear its pressed state.
        _scene.Input.Release(0);
        UiTestScene.RunFor(0.2);
        anim.GameObject.SetActive(true);

        // No frame runs between reactivation and these checks, so the rest state has to be in
        // place as soon as the object is shown.
        Assert.False(anim.IsDown);
        Assert.Equal(1f, anim.Transform.LocalScale.X);
    }

    [Fact]
    public void A_pulse_swings_between_its_resting_scale_and_its_amount_on_real_time_and_stops_at_rest()
    {
        // Created inactive so that game time is already stopped when the pulse is first enabled.
        var rect = _scene.Rect("Pulse", active: false);
        var yoyo = rect.GameObject.AddComponent<YoYoUIButton>();
        Time.TimeScale = 0f;
        rect.GameObject.SetActive(true);

        // Both start outside the expected range of 1 to 1.05, so the first frame replaces them and
        // only measured scales remain.
        float largest = 0f, smallest = 2f;
        for (int f = 0; f < 60; f++)
        {
            Engine.RunFrame();
            largest = MathF.Max(largest, rect.LocalScale.X);
            smallest = MathF.Min(smallest, rect.LocalScale.X);
        }
        // Sixty frames must contain both a peak and a trough. The range also forbids overshooting
        // 1.05 or dipping below 1.
        Assert.InRange(largest, 1.049f, 1.05f);
        Assert.InRange(smallest, 1f, 1.001f);

        // No frame runs between Play and Stop, so the scale has to be reset inside Stop. The later
        // half second shows that nothing keeps animating it.
        yoyo.Play();
        yoyo.Stop();
        Assert.False(yoyo.playing);
        Assert.Equal(Vector3.One, rect.LocalScale);
        UiTestScene.RunFor(0.5);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_swapper_shows_the_sprite_at_an_index_inside_the_list_and_hides_the_image_outside_it(int index, bool shown)
    {
        var rect = _scene.Rect("Frame");
        var swapper = rect.GameObject.AddComponent<ImageSwapper>();
        swapper.images = new[] { SpriteFactory.RoundedRectangle(8), SpriteFactory.RoundedRectangle(16) };
        // Starts with a visible sprite, so an index of -1 or 2 has to clear it actively for the
        // null check to pass.
        swapper.Img!.Sprite = swapper.images[1];

        swapper.Set(index);

        Assert.Equal(shown, swapper.Img.Enabled);
        // The condition also keeps the test itself from indexing the two-element array with -1 or
        // 2.
        Assert.Same(shown ? swapper.images[index] : null, swapper.Img.Sprite);
        Assert.Same(rect, swapper.rectTransform);
    }
}
