/*
 * Covers the UI manager's panels, popup queue, pausing and popovers on a freshly loaded
 * UIManagerScene per test. Showing takes effect within the call, whereas an animated hide needs
 * frames, which is why 0.3 s is run before its result is checked. Popups hidden without animation
 * close, and let the next one in, inside the call. Pausing goes through the global Time.TimeScale,
 * and the order of waiting popups is read from Manager.PopupQueue.
 */
using System.Numerics;
using Keel;
using Keel.Timing;
using T1;

namespace Game.Tests.UI;

public class UIManagerTests
{
    private readonly UIManagerScene _scene = new UIManagerScene().Load();

    private UIManager Manager => _scene.Manager;

    [Fact]
    public void The_first_panel_shows_at_start_and_comes_back_when_another_panel_goes_away()
    {
        Assert.Same(_scene.Hud, Manager.ActivePanel);
        Assert.True(UIManagerScene.Shown(_scene.Hud));
        // Animated: locked while it fades in, usable once it has.
        Assert.False(_scene.Hud.GetCanvasGroup().Interactable);
        UIManagerScene.RunFor(0.3);
        Assert.True(_scene.Hud.GetCanvasGroup().Interactable);

        Assert.Same(_scene.Result, Manager.ShowPanel<ResultPanel>());
        Assert.False(UIManagerScene.Shown(_scene.Hud));
        Assert.True(UIManagerScene.Shown(_scene.Result));
        // Asking for the panel that is already active returns null and leaves it active, so null
        // does not mean that no panel is showing.
        Assert.Null(Manager.ShowPanel<ResultPanel>());
        Assert.Same(_scene.Result, Manager.ActivePanel);

        UIManagerScene.RunFor(0.3);
        _scene.Result.Hide(true);
        // An animated hide keeps the panel active until its animation ends. Only then does the
        // default panel come back.
        Assert.True(UIManagerScene.Shown(_scene.Result));
        UIManagerScene.RunFor(0.3);
        Assert.False(UIManagerScene.Shown(_scene.Result));
        Assert.Same(_scene.Hud, Manager.ActivePanel);
        Assert.True(UIManagerScene.Shown(_scene.Hud));
    }

    [Fact]
    public void Popups_asked_one_after_another_show_one_at_a_time_in_order()
    {
        // A opens at once because nothing else is open; B and C have to wait. The open popup is
        // not part of PopupQueue.
        Manager.ShowPopup<PopupA>();
        Manager.ShowPopup<PopupB>();
        Manager.ShowPopup<PopupC>();
        // Asking again while queued changes the entry, not the queue.
        Manager.ShowPopup<PopupB>(animate: false);
        Assert.True(UIManagerScene.Shown(_scene.A));
        Assert.Equal([_scene.B, _scene.C], Manager.PopupQueue.Select(s => (T1.UIPopup)s.popupObj));
        Assert.False(Manager.PopupQueue[0].animate);

        _scene.A.Hide(true);
        UIManagerScene.RunFor(0.3);
        Assert.False(UIManagerScene.Shown(_scene.A));
        Assert.True(UIManagerScene.Shown(_scene.B));
        Assert.False(UIManagerScene.Shown(_scene.C));

        _scene.B.Hide();
        // No frame has run since B was hidden, so an unanimated hide must open the next popup in
        // the same call.
        Assert.True(UIManagerScene.Shown(_scene.C));
        _scene.C.Hide();
        Assert.False(Manager.AnyActivePopup());
    }

    [Fact]
    public void A_popup_on_top_shows_over_the_open_one_and_closing_it_leaves_the_queue_waiting()
    {
        Manager.ShowPopup<PopupA>();
        Manager.ShowPopup<PopupC>();
        // Goes past the queue, where C is already waiting behind A.
        Manager.ShowPopup<PopupB>(onTop: true);
        Assert.True(UIManagerScene.Shown(_scene.A));
        Assert.True(UIManagerScene.Shown(_scene.B));
        Assert.True(_scene.B.Transform.GetSiblingIndex() > _scene.A.Transform.GetSiblingIndex(), "the popup on top draws last");

        _scene.B.Hide();
        Assert.True(UIManagerScene.Shown(_scene.A));
        // A is still open, so closing B must not release C. The queue moves on only when A goes
        // too.
        Assert.False(UIManagerScene.Shown(_scene.C));
        _scene.A.Hide();
        Assert.True(UIManagerScene.Shown(_scene.C));
    }

    [Fact]
    public void Prepending_jumps_the_queue_and_closing_the_others_clears_everything_at_once()
    {
        Manager.ShowPopup<PopupA>();
        Manager.ShowPopup<PopupC>();
        Manager.ShowPopup<PopupB>(prepend: true);
        // B goes ahead of C among those waiting, but A stays open: prepending does not interrupt
        // it.
        Assert.Equal([_scene.B, _scene.C], Manager.PopupQueue.Select(s => (T1.UIPopup)s.popupObj));

        Manager.ShowPopup<PopupC>(hideOthers: true);
        Assert.False(UIManagerScene.Shown(_scene.A));
        Assert.True(UIManagerScene.Shown(_scene.C));
        // C was itself waiting in the queue. Its old entry must go along with B's, or C would open
        // a second time after being closed.
        Assert.Empty(Manager.PopupQueue);
        Assert.Single(Manager.ActivePopups);
    }

    [Fact]
    public void Game_time_stands_still_while_any_open_popup_pauses_it_and_their_animations_still_play()
    {
        Manager.ShowPopup<PopupA>(pauseTime: true);
        Assert.Equal(0f, Time.TimeScale);
        double gameTime = Time.GameTime;
        UIManagerScene.RunFor(0.3);
        // Exact equality is intended: at time scale zero the game clock must not gain even a
        // rounding error.
        Assert.Equal(gameTime, Time.GameTime);
        Assert.True(_scene.A.GetCanvasGroup().Interactable, "the show animation runs on real time");
        Assert.Equal(Vector3.One, _scene.A.popupRect!.LocalScale);

        // Opened on top without pausing, the popup does not set the game going under the paused one.
        Manager.ShowPopup<PopupB>(onTop: true);
        Assert.Equal(0f, Time.TimeScale);
        Manager.ShowPopup<PopupC>(onTop: true, pauseTime: true);
        _scene.C.Hide(true);
        UIManagerScene.RunFor(0.3);
        Assert.False(UIManagerScene.Shown(_scene.C));
        // C asked for a pause as well, but A's request still stands, so closing C must leave the
        // scale at zero.
        Assert.Equal(0f, Time.TimeScale);

        _scene.A.Hide(true);
        UIManagerScene.RunFor(0.3);
        Assert.Equal(1f, Time.TimeScale);
        // B is still open here but did not ask for a pause, so the clock starts as soon as A, the
        // last popup that did, has closed.
        Assert.True(UIManagerScene.Shown(_scene.B));
        UIManagerScene.RunFor(0.1);
        Assert.True(Time.GameTime > gameTime);
    }

    [Fact]
    public void Hiding_all_popups_closes_them_and_sets_the_game_going()
    {
        Manager.ShowPopup<PopupA>(pauseTime: true);
        Manager.ShowPopup<PopupB>(onTop: true, pauseTime: true);
        Manager.ShowPopup<PopupC>();
        // Starts from two open popups that both pause and one waiting. No frame runs before the
        // checks, so the closing, the emptied queue and the restored time scale must all happen
        // within this call.
        Manager.HideAllPopups();
        Assert.False(Manager.AnyActivePopup());
        Assert.Empty(Manager.PopupQueue);
        Assert.False(UIManagerScene.Shown(_scene.A) || UIManagerScene.Shown(_scene.B) || UIManagerScene.Shown(_scene.C));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Asking_for_an_element_the_screen_lacks_changes_nothing()
    {
        // The popup object still exists in the scene; taking it off the list is enough, because
        // the manager finds elements through its lists.
        Manager.popups.Remove(_scene.C);
        Manager.ShowPopup<PopupC>();
        Assert.False(Manager.AnyActivePopup());
        Manager.panels.Remove(_scene.Result);
        Assert.Null(Manager.ShowPanel<ResultPanel>());
        Assert.Same(_scene.Hud, Manager.ActivePanel);
    }

    [Theory]
    [InlineData(20f, 0.2f)]
    [InlineData(540f, 0.5f)]
    [InlineData(1075f, 0.8f)]
    public void A_popover_picks_a_pivot_that_keeps_it_on_screen_and_follows_its_anchor(float screenX, float pivot)
    {
        var camera = _scene.Cameras.Main!;
        // The anchor 10 m in front of the camera, at the given screen x and the middle of the height.
        var anchor = camera.ScreenToWorldPoint(new Vector3(screenX, 960, 10));
        _scene.Bubble.Show(anchor);
        Engine.RunFrame();
        var rect = Keel.UI.RectTransform.Of(_scene.Bubble.GameObject);
        Assert.Equal(pivot, rect.Pivot.X, 3);
        UIManagerScene.RunFor(0.3);
        // The pivot alone is not enough near an edge. At x = 20 a pivot of 0.2 on a 400 wide
        // bubble would put its left side at 20 - 80 = -60, so the bubble must also be moved
        // inwards while its arrow stays at 20.
        var bounds = rect.GetWorldBounds();
        Assert.InRange(bounds.XMin, -0.01f, 1080.01f);
        Assert.InRange(bounds.XMax, -0.01f, 1080.01f);
        Assert.Contains(_scene.Bubble, Manager.ActivePopovers);
        Assert.Equal(screenX, _scene.Bubble.arrow!.Position.X, 0);

        // The camera turns a little: the bubble stays over the anchor as it moves on screen.
        camera.Transform.Position += new Vector3(0, 1, 0);
        // The camera has gone up one unit without turning. The popover gets one frame to follow
        // the anchor's new screen position.
        Engine.RunFrame();
        var ui = _scene.Cameras.WorldPosToUIPos(anchor);
        Assert.Equal(ui.Y + _scene.Bubble.anchorLift, rect.Position.Y, 1);
        // Guards the check before it: had the anchor hardly moved on screen, a bubble that stood
        // still could pass as one that follows.
        Assert.True(MathF.Abs(ui.Y + _scene.Bubble.anchorLift - 960) > 10, "the anchor moved on screen");

        _scene.Bubble.Hide();
        // The bubble leaves the active list at once, while its object stays active until the hide
        // animation is over.
        Assert.DoesNotContain(_scene.Bubble, Manager.ActivePopovers);
        UIManagerScene.RunFor(0.3);
        Assert.False(UIManagerScene.Shown(_scene.Bubble));
    }
}
