/*
 * Checks a boat's speed, lane keeping, spline changes and floating by running real engine frames
 * and reading the boat afterwards. Each test takes a track from the lazy property, adds boats to
 * it, switches engines or sets lanes, lets time pass through the static helpers of BoatTrack, then
 * asserts. The track installs global state such as the level manager, so it has to exist before a
 * boat is added and is torn down in Dispose.
 */
using System.Numerics;
using Keel;
using Keel.Timing;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

public class BoatMotionTests : IDisposable
{
    /// <summary>
    /// Stays null until a test first reads the property, which lets a test put a differently built
    /// track here beforehand.
    /// </summary>
    private BoatTrack? _built;

    private BoatTrack _track => _built ??= new BoatTrack();

    public void Dispose() => _built?.Dispose();

    /// <summary>
    /// Both ends count as inside, so a value exactly one tolerance away passes.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    [Fact]
    public void The_engine_gains_speed_up_to_the_limit_and_a_released_boat_coasts_a_second_before_slowing()
    {
        var boat = _track.AddBoat("boat");
        boat.ToggleEngine(true);
        // Two seconds at 5 m/s per second give 10 m/s; the band of 0.2 absorbs a step or so of
        // timing.
        BoatTrack.Seconds(2);
        Assert.InRange(boat.Speed, 9.8f, 10.2f);
        BoatTrack.Seconds(5);
        Assert.Equal(boat.MaxSpeed, boat.Speed);

        boat.ToggleEngine(false);
        BoatTrack.Seconds(0.9);
        Assert.Equal(boat.MaxSpeed, boat.Speed);
        // Now 1.5 s after the release, so about half a second of slowing has followed the one
        // second of coasting: at most 2.5 m/s lost at 5 m/s per second.
        BoatTrack.Seconds(0.6);
        Assert.InRange(boat.Speed, boat.MaxSpeed - 2.5f, boat.MaxSpeed - 1.5f);

        // Switching on while coasting re-arms the whole delay for the next release.
        boat.ToggleEngine(true);
        BoatTrack.Seconds(0.1);
        boat.ToggleEngine(false);
        float released = boat.Speed;
        BoatTrack.Seconds(0.9);
        Assert.Equal(released, boat.Speed);

        // The exact zero afterwards shows that slowing stops at rest and does not run on into
        // negative speed.
        BoatTrack.Seconds(8);
        Assert.Equal(0f, boat.Speed);
    }

    [Fact]
    public void In_the_air_a_released_boat_loses_a_quarter_of_the_rate_and_the_coast_delay_does_not_run()
    {
        // Must come before the first read of the property. A later assignment would drop a track
        // with water that nobody disposes.
        _built = new BoatTrack(water: false);
        var boat = _track.AddBoat("boat");
        boat.ToggleEngine(true);
        BoatTrack.Seconds(3);
        Assert.False(boat.IsGrounded());
        boat.ToggleEngine(false);
        // Had the coast delay run in the air, only one of the two seconds would count and the loss
        // would be near 1.25 m/s.
        float released = boat.Speed;
        BoatTrack.Seconds(2);
        // 1.25 m/s per second, less the one frame a second in which the air timer skips the update.
        Assert.InRange(boat.Speed, released - 2.5f, released - 2.4f);
    }

    [Fact]
    public void A_boat_at_rest_keeps_its_lane_and_a_moving_one_eases_into_the_new_one_starting_slowly()
    {
        var boat = _track.AddBoat("boat");
        BoatTrack.Steps(2);
        // The request is remembered at once, while the actual offset waits for the boat to move,
        // hence 0 and 2 below.
        boat.SetOffsetToSide(2f, instant: false);
        BoatTrack.Steps(50);
        Assert.Equal(0f, boat.CurrentOffset);
        Assert.Equal(2f, boat.GetSteeringOffset());

        boat.ToggleEngine(true);
        BoatTrack.Seconds(2);
        boat.SetOffsetToSide(-2f, instant: false); // a new direction: the turn restarts from nothing
        float before = boat.CurrentOffset;
        BoatTrack.Steps(1);
        // Moving towards -2 lowers the offset, so both differences are positive when the boat goes
        // the right way. Offsets of 1.50, 1.49 and 1.47 would give steps of 0.01 and 0.02.
        float first = before - boat.CurrentOffset;
        BoatTrack.Steps(1);
        float second = before - first - boat.CurrentOffset;
        Assert.True(first >= 0f && second > first, $"lateral steps {first} then {second}");

        BoatTrack.Seconds(5);
        Near(-2f, boat.CurrentOffset, 0.05f);
        // A negative offset lies to the right of the direction of travel (+x on a track along +z).
        Near(2f, boat.Rb!.Position.X, 0.1f);
    }

    [Fact]
    public void A_positive_offset_puts_the_boat_left_of_the_centre_line_from_the_start()
    {
        var left = _track.AddBoat("left", offset: 1.5f);
        // The 15 m between the boats keeps their 3.2 m long colliders apart.
        var right = _track.AddBoat("right", offset: -1.5f, distance: 20f);
        BoatTrack.Steps(1);
        Near(-1.5f, left.Rb!.Position.X, 1e-3f);
        Near(1.5f, right.Rb!.Position.X, 1e-3f);
    }

    [Fact]
    public void A_boat_passes_into_the_next_spline_with_its_distance_carried_over_and_holds_at_the_end_of_the_last()
    {
        // Ten metres before the join at 60 m, so the boat crosses it early and has time left to
        // reach the end.
        var boat = _track.AddBoat("boat", distance: 50f);
        boat.ToggleEngine(true);
        float last = boat.GetTotalDistance();
        bool changedSpline = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            Engine.RunFrame();
            float total = boat.GetTotalDistance();
            // Dropping the overshoot at the join would show here: a boat at 60.2 m put back to the
            // start of the second spline would read 60.0.
            Assert.True(total >= last - 1e-3f, $"the boat went back from {last} to {total} at frame {frame}");
            Assert.True(total - last < 1f, $"the boat jumped from {last} to {total} at frame {frame}");
            if (!changedSpline && boat.Spline == _track.Second)
            {
                changedSpline = true;
                // The sample's distance counts from the start of the current spline, so just after
                // the change it holds only what one frame carried over.
                Assert.InRange(boat.Sample.distance, 0f, 1f);
            }
            last = total;
        }
        Assert.True(changedSpline);
        Assert.Same(_track.Second, boat.Spline);
        Near(2 * BoatTrack.SplineLength, boat.GetTotalDistance(), 0.01f);
        Assert.True(boat.IsAlive());
    }

    [Fact]
    public void A_boat_on_water_rides_at_the_surface_and_one_dropped_from_above_falls_back_to_it()
    {
        var boat = _track.AddBoat("boat");
        BoatTrack.Steps(5);
        Assert.True(boat.IsOnWater());
        Near(0f, boat.Rb!.Position.Y, 1e-3f);

        // Placed 25 m ahead and in another lane, clear of the boat already floating at 5 m.
        var dropped = _track.AddBoat("dropped", offset: 2f, distance: 30f);
        BoatTrack.Steps(1);
        dropped.Rb!.Position += Vector3.UnitY * 3f;
        dropped.ToggleEngine(true);
        BoatTrack.Steps(1);
        Assert.False(dropped.IsGrounded());
        BoatTrack.Seconds(6);
        Assert.True(dropped.IsOnWater());
        // Wider than the 1 mm allowed for the boat that started on the water, which leaves room
        // for some remaining movement after the fall.
        Assert.InRange(dropped.Rb!.Position.Y, -0.3f, 0.3f);
    }
}
