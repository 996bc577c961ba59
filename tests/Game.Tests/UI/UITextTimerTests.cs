/*
 * Runs a countdown component on a text object in a bare engine, without a game scene. The
 * constructor builds canvas, text and timer for each case; a test then calls `InitTimer` and steps
 * frames of 1/60 s, reading the text and counting the callbacks.
 */
using System.Numerics;
using Keel;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace Game.Tests.UI;

public class UITextTimerTests
{
    private readonly UITextTimer _timer;
    private readonly Text _text;

    public UITextTimerTests()
    {
        TestScene.Start();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _text = RectTransform.CreateObject("Countdown", canvas.RectTransform).GameObject.AddComponent<Text>();
        // A value the timer would not write itself, so a test can tell whether it has touched the
        // text.
        _text.Value = "ready";
        _timer = _text.GameObject.AddComponent<UITextTimer>();
        _timer.text = _text;
    }

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 59.99 reads 0:59. Minutes are not padded, so
    /// 725 = 12 × 60 + 5 reads 12:05.
    /// </summary>
    [Theory]
    [InlineData(65.3f, "1:05")]
    [InlineData(60f, "1:00")]
    [InlineData(59.99f, "0:59")]
    [InlineData(9.5f, "0:09")]
    [InlineData(0.4f, "0:00")]
    [InlineData(725f, "12:05")]
    public void The_time_left_reads_as_minutes_and_two_digit_seconds(float seconds, string text)
    {
        _timer.InitTimer(seconds, null);
        Assert.Equal(text, _timer.GetTimerText());
    }

    [Fact]
    public void A_countdown_from_65_shows_every_second_down_to_0_01_then_0_00_and_calls_back_once()
    {
        int calls = 0;
        _timer.InitTimer(65f, () => calls++);
        var shown = new List<string>();
        // 66.5 seconds of frames, so the loop runs well past the end and would catch a second
        // callback.
        for (int frame = 0; frame < 66 * 60 + 30; frame++)
        {
            Engine.RunFrame();
            if (shown.Count == 0 || shown[^1] != _text.Value) shown.Add(_text.Value);
        }
        // 1:05 is missing because the first frame already takes 1/60 s off, leaving 64.98, which
        // reads 1:04. The list runs from there to 0:01 and ends with 0:00.
        var expected = Enumerable.Range(1, 64).Reverse().Select(s => $"{s / 60}:{s % 60:D2}").Append("0:00");
        Assert.Equal(expected, shown);
        Assert.Equal(1, calls);
        Assert.False(_timer.Updating);

        // A finished timer must stop writing, so a text set by someone else survives two more
        // seconds.
        _text.Value = "left alone";
        for (int i = 0; i < 120; i++) Engine.RunFrame();
        Assert.Equal("left alone", _text.Value);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Resetting_starts_the_countdown_again_and_puts_a_pulsing_text_back_at_its_size()
    {
        int calls = 0;
        _timer.InitTimer(1f, () => calls++);
        for (int i = 0; i < 70; i++) Engine.RunFrame();
        Assert.Equal(1, calls);
        // One frame into the tween the text is already growing when the reset comes.
        _text.Transform.ScaleTo(new Vector3(1.5f), 1f);
        Engine.RunFrame();

        _timer.ResetTimer();
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        // A tween that had survived the reset would change the scale again in this frame.
        Engine.RunFrame();
        Assert.Equal(Vector3.One, _text.Transform.LocalScale);
        Assert.Equal("0:00", _text.Value);
        Assert.True(_timer.Updating);
        // The reset reuses the duration and the callback given to `InitTimer`, so the count goes
        // up to 2.
        for (int i = 0; i < 70; i++) Engine.RunFrame();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_uninitialised_timer_writes_nothing()
    {
        for (int i = 0; i < 30; i++) Engine.RunFrame();
        Assert.Equal("ready", _text.Value);
    }
}
