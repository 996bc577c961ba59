/*
 * Tests ClipPlayer, which plays keyed clips on a small UI tree: a panel holding the player, a
 * CanvasGroup and a Receiver, with a Title child below it. The constructor builds this tree and a
 * one-second clip named "show" for each test. A test then calls Play, runs engine frames at 60 per
 * second and compares the sampled properties and the calls the Receiver recorded.
 */
using System.Numerics;
using Keel.Scenes;
using Keel.Tweening;
using Keel.UI;

namespace Keel.Tests.UI;

public class ClipPlayerTests
{
    /// <summary>
    /// Clip events find these methods by name, so renaming one must go along with the Function
    /// strings in the clip below.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Ping() => Calls.Add("ping");
        public void CallEvent(int index) => Calls.Add($"event {index}");
    }

    private readonly ClipPlayer _player;
    private readonly Receiver _receiver;
    private readonly CanvasGroup _group;
    private readonly RectTransform _title;

    public ClipPlayerTests()
    {
        // Constructed for its side effects; the static UiScene helpers used next build on it.
        new UiScene();
        var canvas = UiScene.CreateCanvas();
        var panel = UiScene.CreateRect("Panel", canvas, Vector2.Zero, new Vector2(500, 500));
        _group = UiScene.Add<CanvasGroup>(panel);
        _title = UiScene.CreateRect("Title", panel, Vector2.Zero, new Vector2(300, 80));
        _receiver = UiScene.Add<Receiver>(panel);
        _player = UiScene.Add<ClipPlayer>(panel);
        // Turned off so that playback begins only when a test calls Play, which makes the frame
        // counts exact.
        _player.PlayAutomatically = false;
        // A track without a Path addresses the panel itself, one with a Path the child of that
        // name. Component and Property are looked up as text, with ".x" or ".y" picking a single
        // axis.
        _player.Clips.Add(new Clip
        {
            Name = "show",
            Tracks =
            {
                new ClipTrack { Component = "CanvasGroup", Property = "Alpha", Curve = AnimationCurve.Linear(0, 0, 1, 1) },
                new ClipTrack { Path = "Title", Component = "RectTransform", Property = "AnchoredPosition.y", Curve = AnimationCurve.Linear(0, -100, 1, 100) },
                new ClipTrack { Path = "Title", Component = "Transform", Property = "LocalScale.x", Curve = AnimationCurve.Linear(0, 2, 1, 1) },
            },
            Events =
            {
                new ClipEvent { Time = 0f, Function = "Ping" },
                new ClipEvent { Time = 0.5f, Function = "CallEvent", IntParameter = 3 },
            },
        });
    }

    [Fact]
    public void Keys_are_sampled_each_frame_and_events_fire_once_per_pass()
    {
        Assert.True(_player.Play("show"));
        // Play applies the pose at time 0 before any frame has run.
        Assert.Equal(0f, _group.Alpha);
        // Half a second in: alpha is 0.5, Y is -100 + 200 * 0.5 = 0, and the scale is halfway from
        // 2 to 1. The event at 0.5 s has fired by now.
        Engine.RunFrames(30);
        Assert.Equal(0.5f, _group.Alpha, 2);
        Assert.Equal(0f, _title.AnchoredPosition.Y, 0);
        Assert.Equal(1.5f, _title.LocalScale.X, 2);
        Assert.Equal(new[] { "ping", "event 3" }, _receiver.Calls);

        // 90 frames in total pass the one-second end, so the clip stops by itself, holds its last
        // keys and fires no event again.
        Engine.RunFrames(60);
        Assert.False(_player.IsPlaying);
        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(100f, _title.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { "ping", "event 3" }, _receiver.Calls);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_again_each_pass_and_stop_holds_the_pose()
    {
        _player.Clips[0].Loop = true;
        var listened = new List<float>();
        _player.AddEventListener("Ping", e => listened.Add(e.Time));
        _player.Play("show");
        // 160 frames are about 2.67 s, so the third pass is beyond its middle: Ping came due at 0,
        // 1 and 2 s, and CallEvent at 0.5, 1.5 and 2.5 s.
        Engine.RunFrames(160);
        Assert.True(_player.IsPlaying);
        Assert.Equal(3, listened.Count);
        // No "ping" is recorded here: the listener added for that name took the event in place of
        // the Receiver's method.
        Assert.Equal(new[] { "event 3", "event 3", "event 3" }, _receiver.Calls);
        _player.Stop();
        float alpha = _group.Alpha;
        Engine.RunFrames(10);
        // Stop leaves the properties where they were, neither rewinding nor jumping to the end.
        Assert.Equal(alpha, _group.Alpha);
    }

    [Fact]
    public void A_bad_track_is_reported_and_the_rest_still_play()
    {
        // Points to a child that does not exist, so this track cannot be bound while the three
        // valid ones can.
        _player.Clips[0].Tracks.Add(new ClipTrack { Path = "Missing", Component = "Image", Property = "Alpha", Curve = AnimationCurve.Linear(0, 0, 1, 1) });
        using var capture = new LogCapture();
        // No clip has this name, so Play reports failure by its return value; a clip with one bad
        // track still returns true.
        Assert.False(_player.Play("hide"));
        Assert.True(_player.Play("show"));
        Engine.RunFrames(60);
        Assert.Equal(1f, _group.Alpha, 3);
        Assert.Contains(capture.TextsAt(Keel.Platform.LogLevel.Warning), m => m.Contains("Missing"));
    }
}
