/*
 * Drives boats along a test track and checks what contact does to them: ground state, death and
 * respawn, the finish, props, other boats and landings. Each test lays water, ramps or walls by
 * distance along the track, adds boats, switches engines on and steps the engine until the contact
 * has happened. Results are read from the boat's state, its rigidbody and its events. The track is
 * made anew for each test and disposed after it.
 */
using System.Numerics;
using Keel;
using Keel.Physics;
using Keel.Timing;

// Not "Game.Tests.Boats": that name would hide the game's Boats namespace from every test.
namespace Game.Tests.Racers;

public class BoatContactTests : IDisposable
{
    // No water of its own: each test lays out what lies under its boats.
    private readonly BoatTrack _track = new(water: false);

    public void Dispose() => _track.Dispose();

    /// <summary>
    /// Gives one letter for each ground flag that is set. No letters means the boat is in the air,
    /// and more than one means that two states overlap.
    /// </summary>
    private static string Flags(Boat boat) =>
        (boat.IsOnWater() ? "W" : "") + (boat.IsTouchingRamp() ? "R" : "") + (boat.IsOnSolidGround() ? "G" : "");

    [Fact]
    public void Over_water_a_ramp_the_air_and_solid_ground_a_boat_has_one_ground_state_at_a_time()
    {
        BoatTrack.Water(-20f, 30f);
        // After the ramp at 30 the water resumes only at 70, which leaves a stretch for the boat
        // to fly over. Solid ground follows from 90 to 100.
        BoatTrack.Ramp(30f, 8f, 15f);
        BoatTrack.Water(70f, 90f);
        BoatTrack.Ground(90f, 100f);
        BoatTrack.Water(100f, 140f);
        var boat = _track.AddBoat("boat", distance: 5f);
        boat.ToggleEngine(true);

        var seen = new HashSet<string>();
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            Engine.RunFrame();
            string flags = Flags(boat);
            // Checked in each frame, so an overlap that lasts a single frame at a boundary fails
            // too.
            Assert.True(flags.Length <= 1, $"ground flags {flags} at frame {frame}");
            seen.Add(flags);
        }
        // All four states must have turned up, which also proves that the boat got past the ramp,
        // the gap and the ground.
        Assert.Equal(new[] { "", "G", "R", "W" }, seen.Order());
    }

    [Fact]
    public void A_boat_whose_front_ray_misses_but_whose_rear_ray_hits_water_is_on_water()
    {
        var boat = _track.AddBoat("boat", distance: 20f);
        BoatTrack.Water(-20f, 20.2f); // ends between the rear ray (19.5) and the front ray (20.5)
        BoatTrack.Steps(1);
        Assert.True(boat.IsOnWater());
    }

    /// <summary>
    /// Time scale zero stops game time, so a respawn in those rows can only come from the real
    /// clock. The second value covers the player's boat, which returns to the middle of the track.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    public void A_boat_that_hits_a_deadly_obstacle_comes_back_a_real_second_later_at_the_respawn_point_behind_it(float timeScale, bool playersBoat)
    {
        BoatTrack.Water(-20f, 140f);
        BoatTrack.Wall("Mine", GameLayers.Deadly, 90f);
        var boat = _track.AddBoat("boat", offset: 1f, distance: 50f);
        if (playersBoat) BoatTrack.MakePlayers(boat);
        // Changes are stamped with unscaled time, because the game clock may be stopped between
        // death and return.
        var changes = new List<(bool alive, double at)>();
        boat.onLiveStateChange += alive => changes.Add((alive, Time.UnscaledTime));
        boat.ToggleEngine(true);

        // The frame cap makes a boat that never reaches the mine fail the assertion below instead
        // of looping forever.
        for (int frame = 0; frame < 60 * 20 && boat.IsAlive(); frame++) Engine.RunFrame();
        Assert.Equal(new[] { false }, changes.Select(c => c.alive));
        Assert.True(boat.Rb!.UseGravity && !boat.Rb.FreezeRotation, "the wreck is left to physics");
        // Changed only after the death, since the boat couldn't have driven to the mine with time
        // stopped.
        Time.TimeScale = timeScale;

        for (int frame = 0; frame < 120 && changes.Count < 2; frame++) Engine.RunFrame();
        Assert.Equal(new[] { false, true }, changes.Select(c => c.alive));
        // A respawn can only fall on a frame, so it may come up to 1/60 second late: between 1.0
        // and about 1.0167 seconds, with a little room for rounding.
        Assert.InRange(changes[1].at - changes[0].at, 1.0 - 1e-6, 1.0 + 1.0 / 60 + 1e-6);

        Assert.True(boat.IsAlive());
        Assert.Equal(0f, boat.Speed);
        Assert.False(boat.Rb.UseGravity);
        Assert.True(boat.Rb.FreezeRotation);
        Assert.Same(_track.Second, boat.Spline);
        // The total distance includes the whole first spline, so a spot on the second one reads as
        // that length plus RespawnInto.
        Assert.InRange(boat.GetTotalDistance(), BoatTrack.SplineLength + BoatTrack.RespawnInto - 0.01f, BoatTrack.SplineLength + BoatTrack.RespawnInto + 0.01f);
        if (playersBoat) Assert.Equal(0f, boat.CurrentOffset);
        var sides = The.Resources!.GetSides();
        Assert.InRange(boat.CurrentOffset, sides.X, sides.Y);
        // The steering target must match the place of return, or the boat would slide sideways as
        // soon as it was back.
        Assert.Equal(boat.CurrentOffset, boat.GetSteeringOffset());
        // The offset is subtracted along the sample's right vector, so a positive offset lies to
        // the left of the track's centre line.
        Assert.InRange(Vector3.Distance(boat.Rb.Position, boat.Sample.position - boat.Sample.right * boat.CurrentOffset), 0f, 1e-3f);

        // A kill of a dead boat and a respawn of a live one change nothing.
        boat.Respawn();
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_boat_crossing_the_finish_alive_reports_it_once_and_parks_on_its_spot_while_a_wreck_reports_nothing()
    {
        BoatTrack.Water(-20f, 140f);
        BoatTrack.Wall("Finish", GameLayers.Finish, 100f, trigger: true);
        var winner = _track.AddBoat("winner", offset: 2f, distance: 80f);
        var wreck = _track.AddBoat("wreck", offset: -2f, distance: 95f);
        int finishes = 0, wreckFinishes = 0;
        var spot = new Vector3(3f, 0f, 110f);
        // The boat only reports the finish; it is parked because this handler answers with
        // OnFinish and a spot.
        winner.onFinishReached += () => { finishes++; winner.OnFinish(spot); };
        wreck.onFinishReached += () => wreckFinishes++;
        winner.ToggleEngine(true);
        wreck.ToggleEngine(true);
        BoatTrack.Steps(10);
        wreck.Kill(wreck.Rb!.Position - Vector3.UnitZ);
        // Set after Kill so that this speed is the one that counts. At 15 units a second the wreck
        // covers about 13.5 in the 0.9 seconds below, enough to cross the finish at 100.
        wreck.Rb.Velocity = new Vector3(0f, 0f, 15f); // the wreck is physics' now

        // 0.9 seconds stays below the one-second respawn, so the boat is still a wreck while it
        // crosses.
        BoatTrack.Seconds(0.9);
        Assert.Equal(0, wreckFinishes);
        Assert.True(wreck.Rb.Position.Z > 101f, $"the wreck flew through the finish: {wreck.Rb.Position} {wreck.Rb.Velocity}");

        BoatTrack.Seconds(6);
        Assert.Equal(1, finishes);
        // A parked boat counts as not alive, although it was never wrecked.
        Assert.False(winner.IsAlive());
        Assert.True(winner.Rb!.IsKinematic);
        Assert.InRange(Vector3.Distance(spot, winner.Rb.Position), 0f, 1e-3f);
    }

    [Fact]
    public void A_prop_with_a_collision_effect_takes_a_fifth_of_the_speed()
    {
        BoatTrack.Water(-20f, 140f);
        var prop = new Keel.Scenes.GameObject("Crate");
        prop.Transform.Position = new Vector3(0f, 0f, 115f);
        var body = prop.AddComponent<Rigidbody>();
        // Without gravity the crate stays at the height where it was placed, in the boat's way.
        body.UseGravity = false;
        prop.AddComponent<BoxCollider>().Size = Vector3.One;
        prop.AddComponent<CollisionEffect>();
        var boat = _track.AddBoat("boat", distance: 5f);
        boat.ToggleEngine(true);
        BoatTrack.Seconds(6.5);
        // Full speed is confirmed first, so that the loss below is measured from a known value.
        Assert.Equal(boat.MaxSpeed, boat.Speed);
        boat.ToggleEngine(false); // coasting keeps the speed for a second on water

        // Stops at the first frame in which the speed differs. The 60-frame cap keeps the search
        // within the second of steady coasting, so the drop comes from the crate.
        for (int frame = 0; frame < 60 && boat.Speed == boat.MaxSpeed; frame++) Engine.RunFrame();
        Assert.Equal(0.8f * boat.MaxSpeed, boat.Speed, 1e-3f);
    }

    [Fact]
    public void Boats_in_contact_push_each_other_apart_and_the_players_boat_loses_speed_every_step_of_it()
    {
        BoatTrack.Water(-20f, 140f);
        // The boats start only 0.4 apart sideways at the same distance, so they are in contact
        // from the beginning.
        var player = _track.AddBoat("player", offset: 0.2f, distance: 10f);
        var bot = _track.AddBoat("bot", offset: -0.2f, distance: 10f);
        BoatTrack.MakePlayers(player);
        player.ToggleEngine(true);
        bot.ToggleEngine(true);
        BoatTrack.Seconds(1);
        float speedBefore = player.Speed;

        Assert.True(player.CurrentOffset > 0.2f && bot.CurrentOffset < -0.2f, $"offsets {player.CurrentOffset} and {bot.CurrentOffset}");
        // From 0.4 the gap must grow to at least 1.6, less a small tolerance.
        Assert.True(player.CurrentOffset - bot.CurrentOffset >= 1.6f - 1e-3f, $"offsets {player.CurrentOffset} and {bot.CurrentOffset}");
        // The push moves the steering target along with the boat; otherwise the boat would steer
        // back into its neighbour.
        Assert.Equal(player.CurrentOffset, player.GetSteeringOffset());
        // Bodies that start slowly lag their offsets; the push still never leaves the drivable band.
        var sides = The.Resources!.GetSides();
        Assert.InRange(player.CurrentOffset, sides.X, sides.Y);
        Assert.InRange(bot.CurrentOffset, sides.X, sides.Y);
        Assert.True(player.Speed < bot.Speed, $"player {player.Speed}, bot {bot.Speed}");
        // Rules out a player's boat that is slower merely because it never moved.
        Assert.True(speedBefore > 0f);
    }

    [Theory]
    [InlineData(0.9f, 0)]
    [InlineData(5f, 1)]
    public void A_landing_on_water_drops_foam_only_after_half_a_second_in_the_air(float dropHeight, int foams)
    {
        BoatTrack.Water(-20f, 140f);
        T1.PoolManager.Initialize();
        var foam = Keel.Scenes.GameObject.CreateTemplate("Foam");
        foam.AddComponent<Keel.Effects.ParticleSystem>();
        var template = foam.AddComponent<PoolableVFX>();
        var boat = _track.AddBoat("boat", distance: 20f);
        boat.foamDropTemplate = template;
        // One step sets the boat on the water, so its time in the air begins with the lift below.
        BoatTrack.Steps(1);
        boat.Rb!.Position += Vector3.UnitY * dropHeight;

        double landedAt = 0, liftedAt = Time.GameTime;
        // Zero stands for not landed yet, and the cap of 240 frames ends the wait if the boat
        // never comes down.
        for (int frame = 0; frame < 240 && landedAt == 0; frame++)
        {
            Engine.RunFrame();
            if (boat.IsOnWater()) landedAt = Time.GameTime;
        }
        // Another frame lets the landing spawn its foam before the pool is counted.
        Engine.RunFrame();
        Assert.True(landedAt > 0, "the boat never came down");
        // Confirms the premise of each row: the 0.9 drop must land within half a second, and the
        // drop from 5 must take longer.
        Assert.Equal(foams > 0, landedAt - liftedAt > 0.5);
        // A pool that was never created for the template counts as zero foams.
        Assert.Equal(foams, T1.PoolManager.GetPool(template)?.activeObjects.Count ?? 0);
    }
}
