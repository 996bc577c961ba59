/*
 * Checks the tween helpers that scale an object in or out, and those that destroy or disable an
 * object on completion. Each test starts a fresh test scene, starts a tween and steps whole
 * frames, looking at the object before and after the tween's end.
 */
using System.Numerics;
using Keel;
using Keel.Scenes;
using Keel.Tweening;

namespace Game.Tests.Core;

public sealed class TweenExtensionsTests
{
    // 60 frames a second: 0.25 s is 15 frames; a few more let the tween finish and report.
    private const int PastTheToggle = 20;

    public TweenExtensionsTests()
    {
        TestScene.Start();
    }

    [Fact]
    public void TogglingOnActivatesAndGrowsFromZero()
    {
        var badge = new GameObject("badge");
        badge.SetActive(false);

        Tweener<Vector3> tween = badge.Transform.ToggleWithScaleAnim(on: true, handleGOActivation: true, defaultScale: 2f);

        Assert.True(badge.ActiveSelf);
        // The scale is already zero before any frame has run, so the newly activated object is not
        // shown at its old size.
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
        Assert.Equal(Ease.OutBack, tween.Ease);
        Assert.Equal(0.25f, tween.Duration());
        Engine.RunFrames(PastTheToggle);
        Assert.Equal(new Vector3(2f), badge.Transform.LocalScale);
    }

    [Fact]
    public void TogglingOffShrinksThenDeactivates()
    {
        var badge = new GameObject("badge");

        Tweener<Vector3> tween = badge.Transform.ToggleWithScaleAnim(on: false, handleGOActivation: true);

        Assert.Equal(Ease.InBack, tween.Ease);
        // Five of the fifteen frames have passed, so the object is still shrinking and must stay
        // active until the end.
        Engine.RunFrames(5);
        Assert.True(badge.ActiveSelf);
        Engine.RunFrames(PastTheToggle);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
    }

    [Fact]
    public void TogglingStopsTheRunningToggleAndKeepsTheGivenEase()
    {
        var badge = new GameObject("badge");
        Tweener<Vector3> off = badge.Transform.ToggleWithScaleAnim(on: false, handleGOActivation: true);
        // Interrupts the shrinking a third of the way through. If the first tween went on, its
        // completion would deactivate the badge that the second one is showing.
        Engine.RunFrames(5);

        Tweener<Vector3> on = badge.Transform.ToggleWithScaleAnim(on: true, handleGOActivation: true, defaultScale: 1f, ease: Ease.Linear);
        Engine.RunFrames(PastTheToggle);

        Assert.False(off.IsActive);
        Assert.Equal(Ease.Linear, on.Ease);
        Assert.True(badge.ActiveSelf);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
    }

    [Fact]
    public void WithoutActivationHandlingTheObjectStaysAsItIs()
    {
        var badge = new GameObject("badge");

        // Shrinks to zero like the other case, but with the flag off the active state must not be
        // touched.
        badge.Transform.ToggleWithScaleAnim(on: false, handleGOActivation: false);
        Engine.RunFrames(PastTheToggle);

        Assert.True(badge.ActiveSelf);
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
    }

    [Fact]
    public void TweensCanDestroyOrDisableAnObjectWhenTheyComplete()
    {
        var doomed = new GameObject("doomed");
        var hidden = new GameObject("hidden");

        Tweens.Virtual(0.1f).DestroyOnComplete(doomed);
        Tweens.Virtual(0.1f).DisableOnComplete(hidden);
        // A tween of 0.1 s takes six frames, so nothing may have happened after three, and both
        // effects must be visible after thirteen.
        Engine.RunFrames(3);
        Assert.False(doomed.IsDestroyed);
        Assert.True(hidden.ActiveSelf);

        Engine.RunFrames(10);
        Assert.True(doomed.IsDestroyed);
        Assert.False(hidden.ActiveSelf);
    }
}
