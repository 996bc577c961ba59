/*
 * Checks the floating texts and the static pool that recycles them. The constructor resets the
 * engine, empties the pool, sets the templates and loads a canvas scene, in that order, before a
 * text is spawned. A spawned text plays for about a second, deactivates itself and joins the end
 * of UIFloatingText.pool, from which a later Spawn takes the oldest usable one. Tests move it
 * through that cycle with RunSeconds and compare object identity to tell reuse from a new text.
 */
using System.Numerics;
using Keel;
using Keel.Rendering;
using Keel.Timing;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

public class UIFloatingTextTests
{
    /// <summary>
    /// Not readonly, because one test loads a second scene and compares parents with the new
    /// canvas.
    /// </summary>
    private Canvas _canvas;

    public UIFloatingTextTests()
    {
        GameTestScene.ResetEngine(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        // The pool is static and outlives a test, so a text left by an earlier one could be handed
        // out here and break the identity and count checks.
        UIFloatingText.pool.Clear();
        TextsSceneManager.Templates = TextsScene.LoadTemplates();
        _canvas = TextsScene.Load();
    }

    /// <summary>
    /// Counts 60 frames to a second, rounds up and adds one, so an animation ending exactly on the
    /// boundary is over: 0.5 s gives 30 + 1 = 31 frames.
    /// </summary>
    private static void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f) + 1;
        Engine.RunFrames(frames);
    }

    [Fact]
    public void A_spawned_text_shows_its_label_where_asked_in_white_or_in_the_colour_given()
    {
        var plain = UIFloatingText.Spawn("+25", new Vector2(300, 700))!;
        var red = UIFloatingText.Spawn("-3", new Vector2(500, 900), fontSize: 60, color: new Color(1, 0, 0, 0.5f))!;

        Assert.NotSame(plain, red);
        Assert.Equal("+25", plain.text!.Value);
        // Spawned without size or colour, so 38 and white are the defaults.
        Assert.Equal(38, plain.text.FontSize);
        Assert.Equal(Color.White, plain.text.Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.text!.Color);
        Assert.Equal(60, red.text.FontSize);
        Assert.Same(_canvas.Transform, plain.Transform.Parent);
        var at = RectTransform.Of(red.GameObject).Position;
        Assert.Equal(500, at.X, 2);
        Assert.Equal(900, at.Y, 2);
    }

    /// <summary>Both texts rise 200 and fade out, then wait in the queue; the older one is handed out first.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game: the texts still play out
    public void Texts_rise_fade_and_queue_up_for_reuse_in_order(float timeScale)
    {
        var first = UIFloatingText.Spawn("a", new Vector2(300, 700))!;
        var second = UIFloatingText.Spawn("b", new Vector2(300, 700))!;
        float startY = RectTransform.Of(first.GameObject).AnchoredPosition.Y;
        Time.TimeScale = timeScale;

        // At half a second the text is still opaque, so the fade must start later than that. The
        // next run passes one second, when both texts have ended and queued.
        RunSeconds(0.5f);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(1f, first.text!.Alpha);

        RunSeconds(0.55f);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(startY + UIFloatingText.RISE, RectTransform.Of(first.GameObject).AnchoredPosition.Y, 1);
        Assert.Equal(0f, first.text.Alpha);
        Assert.Equal(new[] { first, second }, UIFloatingText.pool);
        Assert.Same(_canvas.Transform, first.Transform.Parent);

        var again = UIFloatingText.Spawn("c", new Vector2(100, 100))!;
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
        // The reused text ended its last run at alpha 0, so Spawn has to make it opaque again.
        // Only the second text is left in the pool.
        Assert.Equal(1f, again.text!.Alpha);
        Assert.Single(UIFloatingText.pool);
    }

    [Fact]
    public void A_text_queued_in_an_unloaded_scene_is_never_handed_out_and_the_queue_goes_on_working()
    {
        var old = UIFloatingText.Spawn("old", new Vector2(300, 700))!;
        RunSeconds(1.05f);
        Assert.Single(UIFloatingText.pool);

        _canvas = TextsScene.Load("next");
        // The scene change destroys the object, but the static pool still holds the reference to
        // it. Spawn has to drop such an entry and make a new text, which leaves the pool empty.
        Assert.True(old.GameObject.IsDestroyed);

        var fresh = UIFloatingText.Spawn("new", new Vector2(300, 700))!;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.GameObject.IsDestroyed);
        Assert.Same(_canvas.Transform, fresh.Transform.Parent);
        Assert.Empty(UIFloatingText.pool);

        RunSeconds(1.05f);
        Assert.Same(fresh, UIFloatingText.Spawn("again", new Vector2(300, 700)));
    }

    [Fact]
    public void Fitting_in_the_parent_sizes_the_text_to_it_with_best_fit_and_otherwise_to_its_text()
    {
        var button = RectTransform.CreateObject("Button", RectTransform.Of(_canvas.GameObject));
        button.SizeDelta = new Vector2(300, 120);

        var fitted = UIFloatingText.Spawn("A long reward text", new Vector2(540, 960), button, fitInParent: true)!;
        Assert.Same(button.Transform, fitted.Transform.Parent);
        Assert.False(fitted.fitter!.Enabled);
        Assert.True(fitted.text!.BestFit);
        Assert.Equal(new Vector2(300, 120), RectTransform.Of(fitted.GameObject).Rect.Size);

        // Lets the first text finish and return to the pool, so the next Spawn gets the same
        // object and must undo its fitted settings.
        RunSeconds(1.05f);
        var free = UIFloatingText.Spawn("+1", new Vector2(540, 960), button)!;
        Assert.Same(fitted, free);
        Assert.True(free.fitter!.Enabled);
        Assert.False(free.text!.BestFit);
        // The width is read after one frame, once the fitter that was switched on again has had a
        // chance to resize the text.
        Engine.RunFrame();
        Assert.Equal(free.text.PreferredWidth, RectTransform.Of(free.GameObject).Rect.Width, 1);
    }
}
