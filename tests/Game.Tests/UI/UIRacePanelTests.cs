/*
 * Plays the real race scene through a scripted finger and compares what the race HUD shows with
 * the state of the boat, the player and the level. A test presses with `Hold`, moves time on with
 * `RunFor` or `Engine.RunFrame`, then reads the panel. The order in which boat and panel update
 * inside one frame is left open, so per-frame checks accept the value from before or after the
 * frame. Frames last 1/60 s of virtual time, which is what the frame counts and time limits here
 * rest on.
 */
using System.Numerics;
using Keel;
using Keel.Input;
using Keel.Scenes;
using Keel.UI;
using T1;

namespace Game.Tests.UI;

/// <summary>The race HUD in the shipped game scene, driven by a held finger through the real race.</summary>
public class UIRacePanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts from a newly
    /// loaded scene. It is not readonly because one test loads the scene again without bots.
    /// </summary>
    private ShippedRaceScene _scene = new ShippedRaceScene().Load();
    /// <summary>
    /// Reads through `_scene` on each use, so it follows when a test replaces the scene.
    /// </summary>
    private UIRacePanel Panel => _scene.Panel;

    /// <summary>
    /// The flag is static and outlives the test. Putting it back keeps a race loaded without bots
    /// from changing the tests that run after it.
    /// </summary>
    public void Dispose() => GameDebugger.botsEnabled = true;

    [Fact]
    public void The_hud_is_the_ui_manager_s_first_panel_and_shows_the_level_and_the_tutorial_until_the_first_touch()
    {
        Assert.Same(Panel, The.UIManager!.panels[0]);
        Assert.Equal(0, Panel.Transform.GetSiblingIndex());
        Assert.Equal("LEVEL 1", Panel.levelTitle!.Value);
        Assert.Equal(1f, Panel.tutorialUI!.Alpha);
        Assert.Equal(0f, Panel.raceUI!.Alpha);
        Assert.Equal(The.LevelManager!.GetTrackLength(), Panel.FinalDistance);

        // Two seconds pass without a finger, which shows that time alone neither hides the
        // tutorial nor starts the race.
        ShippedRaceScene.RunFor(2);
        Assert.Equal(1f, Panel.tutorialUI.Alpha);
        Assert.False(The.LevelManager.RaceStarted);
    }

    /// <summary>
    /// The two waits separate the two animations. At 0.3 s the race layer and the title are already
    /// done while the tutorial is still inside its half-second delay; at 0.3 + 0.75 = 1.05 s the
    /// delay and the fade are both over.
    /// </summary>
    [Fact]
    public void The_first_touch_fades_the_tutorial_out_after_half_a_second_brings_the_race_layer_in_and_shrinks_the_title()
    {
        _scene.Hold();
        Assert.True(The.LevelManager!.RaceStarted);
        ShippedRaceScene.RunFor(0.3);
        Assert.Equal(1f, Panel.raceUI!.Alpha);
        Assert.Equal(UIRacePanel.RaceTitleHeight, Panel.levelTitle!.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(1f, Panel.tutorialUI!.Alpha);

        ShippedRaceScene.RunFor(0.75);
        Assert.Equal(0f, Panel.tutorialUI.Alpha);
    }

    /// <summary>The HUD covers the screen but must not catch a finger: a touch on the tutorial hint or a badge still races.</summary>
    [Theory]
    [InlineData("Tutorial/Hint")]
    [InlineData("Race/Place")]
    [InlineData("Race/Speed")]
    public void A_touch_on_the_hud_starts_the_race(string element)
    {
        // The finger goes down on the middle of the element itself, so an element that caught the
        // pointer would keep the race from starting and fail the test.
        var centre = _scene.Element(element).GetWorldBounds().Center;
        _scene.Hold(centre);
        Assert.True(The.LevelManager!.RaceStarted);
    }

    [Fact]
    public void The_speed_bar_follows_the_boat_every_frame_and_the_readout_about_five_times_a_second()
    {
        _scene = new ShippedRaceScene().Load(bots: false);
        _scene.Hold();
        string last = Panel.speedDisplay!.Value;
        int lastChange = 0, shortestGap = int.MaxValue, changes = 0;
        for (int frame = 1; frame <= 180; frame++)
        {
            // The ratio is sampled on both sides of the frame because the boat may move before or
            // after the panel reads it. The small margin in the range check absorbs float
            // rounding.
            float before = _scene.Boat.SpeedRatio();
            Engine.RunFrame();
            float after = _scene.Boat.SpeedRatio();
            // The boat and the panel both update in the frame calls; the bar shows one of the two ratios.
            Assert.InRange(Panel.speedProgress!.FillAmount, MathF.Min(before, after) - 1e-5f, MathF.Max(before, after) + 1e-5f);
            // Only frames in which the readout changed go on to the text and gap checks below.
            if (Panel.speedDisplay.Value == last) continue;
            Assert.True(Panel.speedDisplay.Value == UIRacePanel.SpeedText(before) || Panel.speedDisplay.Value == UIRacePanel.SpeedText(after),
                $"readout {Panel.speedDisplay.Value} at ratios {before}..{after}");
            // The first change has no earlier one to measure from. The post-increment yields 0 for
            // it, so gaps count from the second change on.
            if (changes++ > 0) shortestGap = Math.Min(shortestGap, frame - lastChange);
            lastChange = frame;
            last = Panel.speedDisplay.Value;
        }
        // Three seconds are 180 frames, and a refresh every 13 or 14 frames gives about 13 of
        // them. Asking for 10 leaves room for a refresh that rounds to the same number, and it
        // also proves that `shortestGap` was really measured.
        Assert.True(changes >= 10, $"the readout changed {changes} times in three seconds of acceleration");
        // 0.2 s of 1/60 s frames counted down to below zero, then the refresh frame.
        Assert.InRange(shortestGap, 13, 14);
    }

    [Fact]
    public void At_full_speed_the_bar_is_full_the_streaks_play_and_the_readout_shows_250_and_beyond_it_with_a_boost()
    {
        Assert.False(Panel.fullSpeedVfx!.IsPlaying);
        _scene.Hold();
        // The limit of 900 frames is 15 seconds. A boat that never gets to full speed then fails
        // the assertion below instead of hanging the run.
        for (int i = 0; i < 900 && _scene.Boat.SpeedRatio() < 1f; i++) Engine.RunFrame();
        // Longer than the 0.2 s between readout refreshes, so the text has caught up with the
        // final ratio. The same wait follows the boost.
        ShippedRaceScene.RunFor(0.3);
        Assert.Equal(1f, _scene.Boat.SpeedRatio());
        Assert.Equal(1f, Panel.speedProgress!.FillAmount);
        Assert.True(Panel.fullSpeedVfx.IsPlaying);
        Assert.Equal("250<size=50>KM/H</size>", Panel.speedDisplay!.Value);

        // The readout goes past the top, 1.2 × 250 = 300, while the bar stays capped at 1.
        _scene.Boat.SetSpeedMultiplier(1.2f);
        ShippedRaceScene.RunFor(0.3);
        Assert.Equal("300<size=50>KM/H</size>", Panel.speedDisplay.Value);
        Assert.Equal(1f, Panel.speedProgress.FillAmount);

        // Below full speed the streaks stop emitting and let their last particles play out.
        _scene.Boat.SetSpeedMultiplier(0.9f);
        // One frame is enough here: the streaks react at once and do not wait for the readout's
        // refresh.
        Engine.RunFrame();
        Assert.False(Panel.fullSpeedVfx.IsPlaying);
    }

    /// <summary>Ratio × 250 to the nearest whole number, halves to the even one.</summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.002f, "0")]
    [InlineData(0.25f, "62")]
    [InlineData(0.254f, "64")]
    [InlineData(0.75f, "188")]
    [InlineData(1f, "250")]
    [InlineData(1.2f, "300")]
    [InlineData(1.5f, "375")]
    public void The_speed_readout_rounds_the_ratio_times_250(float ratio, string number) =>
        Assert.Equal(number + "<size=50>KM/H</size>", UIRacePanel.SpeedText(ratio));

    /// <summary>
    /// Places count from zero, so 0 reads as 1ST. In these cases the places 0 to 2 have a suffix of
    /// their own and the later ones take TH, which is why 20 gives 21TH.
    /// </summary>
    [Theory]
    [InlineData(0, "1<size=50>ST</size>")]
    [InlineData(1, "2<size=50>ND</size>")]
    [InlineData(2, "3<size=50>RD</size>")]
    [InlineData(3, "4<size=50>TH</size>")]
    [InlineData(10, "11<size=50>TH</size>")]
    [InlineData(20, "21<size=50>TH</size>")]
    public void A_place_is_written_with_its_suffix(int place, string text)
    {
        Assert.Equal(text, UIRacePanel.PositionText(place));
        // Both calls must hand out the same string object, so asking for a place again builds no
        // new text.
        Assert.Same(UIRacePanel.PositionText(place), UIRacePanel.PositionText(place));
    }

    [Fact]
    public void The_place_badge_and_the_progress_bar_follow_the_player_through_the_race()
    {
        _scene.Hold();
        var seen = new HashSet<string>();
        // Kept from frame to frame because the badge may still show the place of the frame before.
        int previousPlace = _scene.Player.positionInRace;
        float length = The.LevelManager!.GetTrackLength();
        // Ends at the finish or after 25 seconds of 60 frames, whichever comes first.
        for (int frame = 0; frame < 60 * 25 && !_scene.Player.LevelFinished; frame++)
        {
            float distanceBefore = _scene.Player.Distance;
            string text = Panel.positionDisplay!.Value;
            Engine.RunFrame();
            int place = _scene.Player.positionInRace;
            // The badge is checked when its text changes, against the place from this frame or the
            // last one.
            if (Panel.positionDisplay.Value != text)
            {
                Assert.True(Panel.positionDisplay.Value == UIRacePanel.PositionText(place) || Panel.positionDisplay.Value == UIRacePanel.PositionText(previousPlace),
                    $"the badge shows {Panel.positionDisplay.Value} for place {place}");
                seen.Add(Panel.positionDisplay.Value);
            }
            previousPlace = place;
            float fill = Panel.distanceProgress!.FillAmount;
            // The fill is the distance as a share of the track length, bracketed by the distances
            // before and after the frame.
            Assert.InRange(fill, Math.Min(distanceBefore, _scene.Player.Distance) / length - 1e-5f, Math.Max(distanceBefore, _scene.Player.Distance) / length + 1e-5f);
        }
        // Without at least two different texts the check inside the loop would have proved little,
        // so a race in which the place hardly changes fails here.
        Assert.True(seen.Count >= 2, $"the player's place never changed on the badge: {string.Join(", ", seen)}");
        Assert.InRange(Panel.distanceProgress!.FillAmount, 0.3f, 1f);
    }

    [Fact]
    public void While_the_race_clock_stands_still_the_bars_and_texts_keep_their_values()
    {
        // From here the race clock stands still while engine frames and the boat go on, which
        // separates the HUD's clock from the boat's movement.
        GameTime.ResetTimeProgress();
        string speed = Panel.speedDisplay!.Value, place = Panel.positionDisplay!.Value;
        float progress = Panel.distanceProgress!.FillAmount, distance = _scene.Player.Distance;
        _scene.Hold();
        ShippedRaceScene.RunFor(1.5);
        // The boat has gained speed and, further down, distance. The unchanged bars and texts
        // therefore mean that the panel held them, not that there was nothing to show.
        Assert.True(_scene.Boat.SpeedRatio() > 0.1f);
        Assert.Equal(0f, Panel.speedProgress!.FillAmount);
        Assert.Equal(progress, Panel.distanceProgress.FillAmount);
        Assert.True(_scene.Player.Distance > distance + 3f, "the boat did not move");
        Assert.Equal(speed, Panel.speedDisplay.Value);
        Assert.Equal(place, Panel.positionDisplay.Value);
    }

    [Fact]
    public void A_knock_out_flashes_the_red_glow_which_fades_in_a_second_and_a_second_knock_out_starts_it_again()
    {
        var glow = Panel.killGlow!;
        _scene.Hold();
        ShippedRaceScene.RunFor(1);
        Assert.Equal(0f, glow.Alpha);

        _scene.Boat.Kill(_scene.Boat.Transform.Position);
        // The glow is at full strength directly after the call, before a frame has run.
        Assert.Equal(1f, glow.Alpha);
        ShippedRaceScene.RunFor(0.5);
        // In-sine from 1 to 0: cos(t × π / 2) of the way left.
        Assert.Equal(MathF.Cos(0.25f * MathF.PI), glow.Alpha, 0.03f);

        // Respawning must leave the fade alone: the glow has the same value before and after it.
        _scene.Boat.Respawn();
        Assert.Equal(MathF.Cos(0.25f * MathF.PI), glow.Alpha, 0.03f);
        _scene.Boat.Kill(_scene.Boat.Transform.Position);
        Assert.Equal(1f, glow.Alpha);
        // If the first fade were still running it would be at its end now, one second after the
        // first knock-out. Finding cos(π / 4), about 0.71, shows that the second one replaced it.
        ShippedRaceScene.RunFor(0.5);
        Assert.Equal(MathF.Cos(0.25f * MathF.PI), glow.Alpha, 0.03f);
        // 0.5 + 0.6 = 1.1 s after the second knock-out, just past the one-second fade.
        ShippedRaceScene.RunFor(0.6);
        Assert.Equal(0f, glow.Alpha);
    }

    [Fact]
    public void The_bots_places_float_over_their_boats_facing_the_camera_from_the_race_start_to_their_finish()
    {
        var canvas = The.WorldCanvas!;
        Assert.False(canvas.GetComponent<Canvas>()!.IsScreenSpace);
        var bots = The.LevelManager!.Bots;
        Assert.All(bots, bot => Assert.False(bot.PositionObject!.ActiveSelf));

        _scene.Hold();
        ShippedRaceScene.RunFor(3);
        foreach (var bot in bots)
        {
            var label = bot.PositionObject!;
            Assert.True(label.ActiveSelf);
            Assert.Same(canvas.Transform, label.Transform.Parent);
            Assert.Equal(BotDriver.positions[bot.positionInRace], label.GetComponentInChildren<Text>()!.Value);
            Assert.True(Vector3.Distance(bot.Boat!.Transform.Position, label.Transform.Position) < 1f, "the label was left behind its boat");
            var badge = label.Transform.Find("Badge")!;
            Assert.InRange(badge.Position.Y - bot.Boat.Transform.Position.Y, 1.8f, 3f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped. Above 0.9999 the two rotations differ by less than about 1.7
            // degrees.
            var facing = Quaternion.Dot(Keel.Rendering.Camera.Main!.Transform.Rotation, label.Transform.Rotation);
            Assert.True(MathF.Abs(facing) > 0.9999f, "the label does not face the camera");
            // Near the camera or far down the track, the badge keeps a readable size on screen.
            var bounds = new Vector3[4];
            RectTransform.Of(badge.GameObject).GetWorldCorners(bounds);
            // Corners 1 and 2 are the upper edge and 0 and 3 the lower one. The midpoints of both
            // edges are projected, and their difference in Y is the badge's height on screen.
            float top = Keel.Rendering.Camera.Main!.WorldToScreenPoint((bounds[1] + bounds[2]) / 2f).Y, bottom = Keel.Rendering.Camera.Main!.WorldToScreenPoint((bounds[0] + bounds[3]) / 2f).Y;
            // As shares of the screen height: on a screen 1920 pixels high this is roughly 38 to
            // 100 pixels.
            Assert.InRange((top - bottom) / Screen.Height, 0.02f, 0.052f);
        }

        // Only the first bot finishes, so the second one's label shows that the others stay
        // visible.
        bots[0].OnFinishReached();
        Engine.RunFrame();
        Assert.False(bots[0].PositionObject!.ActiveSelf);
        Assert.True(bots[1].PositionObject!.ActiveSelf);
    }
}
