/*
 * Drives the player's boat through a whole level with scripted touches and checks what the finger
 * does to steering, engine, follow targets and finish. Each test builds its own DrivingScene,
 * presses to start the race, drags or lets time pass, then reads the target offset, the speed or
 * the position. Offsets run against x: a drag to the right makes the offset more negative. On
 * water the target moves 0.024 per scaled pixel, so expected offsets are the start offset minus
 * 0.024 × pixels × DrivingScene.Scale.
 */
using System.Numerics;
using Keel;
using Keel.Input;

namespace Game.Tests.Racers;

/// <summary>The player's driver played through a scripted finger in the whole game scene.</summary>
public class PlayerTests : IDisposable
{
    // The player starts on the first spot, 1.5 m right of the centre line: offset −1.5.
    private const float StartOffset = -1.5f;
    /// <summary>
    /// Half the width of the steering band, 3.375. From the start at −1.5 the target has 1.875 left
    /// to the right edge (−3.375) but 4.875 to the left one.
    /// </summary>
    private const float Border = 2.25f * 1.5f;

    /// <summary>
    /// Touch.Source is static, so a finger left here would reach the next test; xUnit calls this
    /// after each test case.
    /// </summary>
    public void Dispose() => Touch.Source = null;

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    [Fact]
    public void A_press_and_a_drag_to_the_right_start_the_race_and_move_the_boat_to_the_right()
    {
        var d = new DrivingScene();
        Assert.Equal(StartOffset, d.Player.Offset);
        float startX = d.Boat.Transform.Position.X;

        d.Press(270f);
        Assert.True(d.Level.RaceStarted);

        // Ten steps of 3 px make the 30 px, so the target moves by −0.72 × Scale.
        d.Drag(3f, 10);
        // 30 px right: −0.8 × 0.03 × the scaled 30 px.
        Near(StartOffset - 0.024f * 30f * DrivingScene.Scale, d.Player.Offset);
        Assert.Equal(d.Player.Offset, d.Boat.GetSteeringOffset());

        // The target offset jumps with the drag, but the hull needs time to follow, so its
        // position is checked only after three seconds of driving.
        DrivingScene.Seconds(3);
        Assert.True(d.Boat.Speed > 10f, "the held finger keeps the engine on");
        Assert.True(d.Boat.Transform.Position.X > startX + 1f, $"the boat moved right: {startX} -> {d.Boat.Transform.Position.X}");
        Assert.True(d.Boat.Transform.Position.Z > 20f, "the boat drove down the track");
    }

    /// <summary>
    /// Five steps of −4 px are 20 px to the left: +0.48 × Scale on water, +0.24 × Scale in the air.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0.5f)]
    public void A_drag_moves_the_target_half_as_far_in_the_air(bool water, float share)
    {
        var d = new DrivingScene(water: water);
        d.Press(270f);
        Assert.Equal(water, d.Boat.IsGrounded());
        d.Drag(-4f, 5);
        Near(StartOffset + 0.024f * share * 20f * DrivingScene.Scale, d.Player.Offset);
        // The steps are equal, so the last delta times five must give the whole move; a smoothed
        // or dropped step would break this.
        Assert.Equal(d.Player.Offset, d.Player.LastDelta * 5f + StartOffset, 3);
    }

    /// <summary>
    /// Twelve steps of 40 px are 480 px, which unlimited would shift the target by 11.52 × Scale.
    /// The three further steps push against the border and must not move it.
    /// </summary>
    [Theory]
    [InlineData(40f)]
    [InlineData(-40f)]
    public void However_far_the_finger_goes_the_target_stays_inside_the_band(float step)
    {
        var d = new DrivingScene();
        d.Press(270f);
        d.Drag(step, 12);
        Assert.Equal(-MathF.Sign(step) * Border, d.Player.Offset, 4);
        d.Drag(step, 3);
        Assert.Equal(-MathF.Sign(step) * Border, d.Player.Offset, 4);
    }

    /// <summary>
    /// Each case gives the press position, the drag per frame, the resting frames and the expected
    /// drift. Five resting frames at 0.1 give 0.5. Thirty would give −3 and already pass the border
    /// from the start offset, so −9 stands for any overshoot: the clamp in the check turns it into
    /// −3.375.
    /// </summary>
    [Theory]
    // A drag towards an edge ending in its fifth of the screen drifts on by 0.1 a frame, up to the border.
    [InlineData(450f, 3f, 5, -0.5f)]
    [InlineData(450f, 3f, 30, -9f)]
    [InlineData(90f, -3f, 5, 0.5f)]
    // In the middle three fifths a resting finger changes nothing.
    [InlineData(250f, 3f, 5, 0f)]
    [InlineData(250f, -3f, 5, 0f)]
    // A band only carries on a drag towards its own edge.
    [InlineData(460f, -3f, 5, 0f)]
    [InlineData(90f, 3f, 5, 0f)]
    public void A_finger_resting_in_an_edge_band_keeps_the_boat_drifting_after_a_drag_towards_that_edge(float x, float step, int restFrames, float drift)
    {
        var d = new DrivingScene();
        d.Press(x);
        d.Drag(step, 2);
        float afterDrag = d.Player.Offset;
        Near(StartOffset - 0.024f * 2f * step * DrivingScene.Scale, afterDrag);

        // A finger that moves less than 2 scaled pixels a frame is resting.
        d.Drag(0.5f, restFrames);
        Near(Math.Clamp(afterDrag + drift, -Border, Border), d.Player.Offset);
        Assert.Equal(d.Player.Offset, d.Boat.GetSteeringOffset(), 4);
    }

    /// <summary>
    /// The finger lifted first is the one with the highest id. With two down, finger 0 still holds
    /// the engine on, and lifting it afterwards must end the thrust as in the single-finger case.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Lifting_a_finger_stops_the_engine_only_when_it_was_the_last_one(int fingers, bool engineOn)
    {
        var d = new DrivingScene();
        for (int id = 0; id < fingers; id++) d.Press(200f + 50f * id, id: id);
        DrivingScene.Seconds(2);
        d.Release(fingers - 1);
        float released = d.Boat.Speed;
        // Half a second is long enough to gain about 2.5 m/s under power, hence the margin of 2,
        // and short enough to stay inside the coasting second, hence the exact comparison.
        DrivingScene.Seconds(0.5);
        // On, the boat keeps gaining 5 m/s a second; off, it coasts at the same speed for a second.
        if (engineOn) Assert.True(d.Boat.Speed > released + 2f);
        else Assert.Equal(released, d.Boat.Speed);

        if (fingers == 1) return;
        d.Release(0);
        released = d.Boat.Speed;
        DrivingScene.Seconds(0.5);
        Assert.Equal(released, d.Boat.Speed);
    }

    [Fact]
    public void A_new_touch_during_the_race_switches_the_engine_on_again_without_a_second_race_start()
    {
        var d = new DrivingScene(bots: true);
        int starts = 0;
        // Subscribed before the first press, as that press raises the event; the count must still
        // be 1 after the second.
        d.Level.onRaceStarted += () => starts++;
        d.Press(270f);
        DrivingScene.Seconds(1);
        d.Release();
        DrivingScene.Seconds(2);
        // Two seconds outlast the coasting second, so the boat has begun to brake and a renewed
        // gain can only come from the engine.
        float coasting = d.Boat.Speed;
        Assert.True(coasting < 5f, "released for two seconds, the boat slowed down");

        d.Press(270f);
        DrivingScene.Seconds(0.5);
        Assert.True(d.Boat.Speed > coasting + 2f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void The_follow_targets_ride_the_boat_and_the_line_ahead_and_wait_at_a_wreck()
    {
        var d = new DrivingScene();
        d.Press(270f);
        DrivingScene.Seconds(2);
        var boat = d.Boat;
        var boatFollow = d.Player.boatFollow!;
        var forwardFollow = d.Player.forwardFollow!;
        // Placed in the physics step, before the world moves the body by one step.
        Assert.True(Vector3.Distance(boat.Rb!.Position, boatFollow.Position) <= boat.GetSpeed() * 0.02f + 1e-3f);
        // The track runs along +z from the origin: 25 m on along the boat's own line, at its height.
        var ahead = forwardFollow.Position;
        // Distance covered in one 0.02 s physics step: the target may trail the boat's sampled
        // distance by that much, plus 1 cm for rounding.
        float step = boat.GetSpeed() * 0.02f;
        Assert.InRange(ahead.Z, boat.Sample.distance + 25f - step - 0.01f, boat.Sample.distance + 25f + 0.01f);
        Near(-boat.CurrentOffset, ahead.X, 0.01f);
        Near(boat.Rb.Position.Y, ahead.Y, 0.01f);
        Assert.True(Quaternion.Dot(boatFollow.Rotation, boat.Orientation) > 0.999f);

        // At the wreck the forward target drops from 25 m ahead onto the boat at once and must
        // stay there for as long as the boat is dead. By 1.5 s after the kill the boat is alive
        // again and the target is back on the line ahead.
        boat.Kill(Vector3.Zero);
        var wreckSpot = boat.Transform.Position;
        Assert.Equal(wreckSpot, forwardFollow.Position);
        DrivingScene.Seconds(0.5);
        Assert.Equal(wreckSpot, forwardFollow.Position);

        DrivingScene.Seconds(1);
        Assert.True(boat.IsAlive());
        Assert.InRange(forwardFollow.Position.Z, boat.Sample.distance + 25f - boat.GetSpeed() * 0.02f - 0.01f, boat.Sample.distance + 25f + 0.01f);
    }

    [Fact]
    public void A_boat_that_reaches_the_end_of_the_track_past_a_finish_line_that_did_not_answer_finishes_there()
    {
        var d = new DrivingScene();
        // With the finish colliders off, no trigger can report the crossing, so only the end of
        // the track is left to complete the level.
        foreach (var collider in d.Level.GameObject.GetComponentsInChildren<Keel.Physics.BoxCollider>())
            if (collider.GameObject.Layer == GameLayers.Finish) collider.Enabled = false;
        using var log = new Keel.Testing.LogCapture();
        d.Press(270f);
        // The frame limit makes a boat that gets stuck fail with its distance in the message
        // instead of looping forever.
        for (int i = 0; i < 1500 && !d.Player.LevelFinished; i++) DrivingScene.Frames(1);

        Assert.True(d.Player.LevelFinished, $"the boat holds at {d.Boat.GetTotalDistance()} of {d.Level.GetTrackLength()} m");
        Assert.Equal(2, SaveManager.Instance!.User!.level);
        Assert.Single(log.Warnings, w => w.Contains("reached the end of the track without the finish line's trigger", StringComparison.Ordinal));
    }

    [Fact]
    public void Crossing_the_finish_parks_the_boat_completes_the_level_and_the_next_button_loads_the_next_level()
    {
        var d = new DrivingScene();
        d.Press(270f);
        for (int i = 0; i < 1200 && !d.Player.LevelFinished; i++) DrivingScene.Frames(1);
        Assert.True(d.Player.LevelFinished);
        Assert.False(Controls.Enabled);
        Assert.Equal(2, SaveManager.Instance!.User!.level);

        // The parking spot depends on the place taken, so it is asked for after the finish; two
        // seconds later the boat must rest within 1 cm of it.
        var spot = d.Level.GetFinishPosition(d.Player.positionInRace);
        DrivingScene.Seconds(2);
        Assert.True(Vector3.Distance(spot, d.Boat.Rb!.Position) < 0.01f, $"parked at {d.Boat.Rb.Position}, spot {spot}");

        var panel = Keel.Scenes.GameObject.Find<UILevelCompletePanel>()!;
        Assert.Equal("LEVEL 1", panel.levelText!.Value);
        Assert.Equal("1<size=50>ST</size>", panel.positionText!.Value);
        // The finger that drove the race lifts; once the result screen has built up, a click on the next button moves on.
        d.Release();
        // The button ignores clicks until it is interactable, so wait for that before taking its
        // centre as the touch point.
        for (int i = 0; i < 300 && !panel.nextBtn!.IsInteractable(); i++) Engine.RunFrame();
        var button = Keel.UI.RectTransform.Of(panel.nextBtn!.GameObject).GetWorldBounds().Center;
        d.Press(button.X, button.Y);
        d.Release();
        Engine.RunFrame();
        // The scene has been replaced: d.Level still refers to the finished level, so the new
        // manager is looked up here and the new boat is reached through The.Player below.
        var next = Keel.Scenes.GameObject.Find<LevelManager>()!;
        Assert.NotSame(d.Level, next);
        for (int i = 0; i < 600 && !Controls.Enabled; i++) Engine.RunFrame();
        Assert.Equal("segment 1", next.Segments[0].Name);
        Assert.Null(Keel.Scenes.GameObject.Find<UILevelCompletePanel>());

        d.Press(270f);
        DrivingScene.Seconds(1);
        Assert.True(The.Player!.Boat!.Speed > 3f, "the next level drives");
    }
}
