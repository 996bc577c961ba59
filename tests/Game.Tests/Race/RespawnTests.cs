/*
 * Checks where a knocked-out boat comes back and how placed objects find their distance along a
 * spline. The respawn tests add points to a segment before the level is built, then call
 * CollectRespawnPoints, which fills the sorted list that GetRespawnPoint searches. The placer
 * tests need no level: they hang an ObjectPlacer under a live spline and let a frame, the ready
 * event or a direct Position call snap it.
 */
using System.Numerics;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;
using static Game.Tests.Race.TrackFixture;
using static Keel.Testing.Approx;

namespace Game.Tests.Race;

public class RespawnTests : IDisposable
{
    private readonly TrackFixture _track = new();

    public void Dispose() => _track.Dispose();

    private LevelManager Manager => _track.Manager;

    private static RespawnPoint AddRespawn(Spline spline, string name, Vector3 localPosition, bool active = true)
    {
        // The parent is set without keeping the world placement, so localPosition is measured from
        // the spline's own origin. An inactive point is switched off before its component is
        // added.
        var obj = GameObject.CreateTemplate(name);
        obj.Transform.SetParent(spline.Transform, keepWorldPlacement: false);
        obj.Transform.LocalPosition = localPosition;
        if (!active) obj.SetActive(false);
        return obj.AddComponent<RespawnPoint>();
    }

    /// <summary>
    /// The choice is the furthest point strictly behind the boat: a boat at 300 gets 50, and only
    /// at 301 does it get 300. At 20 no point lies behind, so the first one serves, and 5000 gets
    /// the last, 700.
    /// </summary>
    [Theory]
    [InlineData(20f, 50f)]
    [InlineData(50f, 50f)]
    [InlineData(51f, 50f)]
    [InlineData(300f, 50f)]
    [InlineData(301f, 300f)]
    [InlineData(5000f, 700f)]
    public void A_knocked_out_boat_gets_the_last_respawn_point_behind_it(float knockedOutAt, float expectedPoint)
    {
        var segment = Segment("long", 0, Straight(800f));
        // Added out of order, so the ascending list checked below has to come from
        // CollectRespawnPoints.
        foreach (float at in new[] { 700f, 50f, 300f })
            AddRespawn(segment.GetComponentInChildren<Spline>()!, $"respawn {at}", new Vector3(0f, 0f, at));
        _track.BuildAndJoin(Level("long", segment));

        Manager.CollectRespawnPoints();

        Assert.Equal(new[] { 50f, 300f, 700f }, Manager.Respawns.Select(r => MathF.Round(r.totalDistance)));
        Assert.Equal(expectedPoint, MathF.Round(Manager.GetRespawnPoint(knockedOutAt)!.totalDistance));
    }

    [Fact]
    public void A_respawn_point_counts_the_splines_before_its_own_and_inactive_points_are_left_out()
    {
        var segment = Segment("two", SplineConnectionType.All, Straight(100f), Straight(50f));
        var splines = segment.GetComponentsInChildren<Spline>();
        AddRespawn(splines[0], "hidden", new Vector3(0f, 0f, 10f), active: false);
        // The point lies 20 along the second spline and the first is 100 long, so its total is
        // 120. The sideways 1.5 adds nothing.
        AddRespawn(splines[1], "second", new Vector3(1.5f, 0f, 20f));
        _track.BuildAndJoin(Level("two", segment));
        Engine.RunFrame();

        Manager.CollectRespawnPoints();

        var point = Assert.Single(Manager.Respawns);
        Assert.Equal("second", point.Name);
        // The point must refer to the spline of the built level, which is the one listed by the
        // manager.
        Assert.Same(Manager.Splines[1], point.spline);
        Assert.Equal(120f, point.totalDistance, 0.01f);
    }

    [Fact]
    public void Without_respawn_points_there_is_no_point_and_a_warning()
    {
        _track.BuildAndJoin(Level("bare", Segment("bare", 0, Straight(100f))));
        Manager.CollectRespawnPoints();

        // A level without points yields null and not an exception, so callers have to handle null.
        Assert.Null(Manager.GetRespawnPoint(40f));
        Assert.Equal(1, _track.CountLogged(LogLevel.Warning));
    }

    [Theory]
    [InlineData(LockType.None)]
    [InlineData(LockType.Position)]
    [InlineData(LockType.Rotation)]
    [InlineData(LockType.Position | LockType.Rotation)]
    public void A_placer_snaps_what_its_lock_says_and_always_records_its_distance(LockType locktype)
    {
        var spline = LiveSpline("road", Vector3.Zero, Straight(100f));
        // The marker stands 3 to the side, 1 above and 20 along a straight spline, so its nearest
        // point is (0, 0, 20). The distance is 20 even when neither position nor rotation is
        // locked.
        var authoredPosition = new Vector3(3f, 1f, 20f);
        var authoredRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        var obj = new GameObject("marker");
        obj.Transform.SetParent(spline.Transform);
        obj.Transform.SetPositionAndRotation(authoredPosition, authoredRotation);
        var placer = obj.AddComponent<ObjectPlacer>();
        placer.locktype = locktype;

        Engine.RunFrame();

        Assert.Same(spline, placer.spline);
        Assert.Equal(20f, placer.distance, 0.01f);
        Near(locktype.HasFlag(LockType.Position) ? new Vector3(0f, 0f, 20f) : authoredPosition, obj.Transform.Position);
        SameRotation(locktype.HasFlag(LockType.Rotation) ? Quaternion.Identity : authoredRotation, obj.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_placer_moved_under_another_spline_takes_it_and_snaps_to_it_each_frame_only_while_authoring(bool authoring)
    {
        LevelManager.IsAuthoring = authoring;
        var near = LiveSpline("near", Vector3.Zero, Straight(100f));
        var far = LiveSpline("far", new Vector3(10f, 0f, 0f), Straight(100f));
        var obj = new GameObject("marker");
        obj.Transform.SetParent(near.Transform);
        obj.Transform.Position = new Vector3(1f, 0f, 5f);
        var placer = obj.AddComponent<ObjectPlacer>();
        Engine.RunFrame();
        // The first frame snaps the marker in both modes, and the lock is left at its default,
        // which includes the position.
        Near(new Vector3(0f, 0f, 5f), obj.Transform.Position);

        obj.Transform.SetParent(far.Transform);
        // The new spline is taken as soon as the parent changes, before another frame runs.
        Assert.Same(far, placer.spline);
        Engine.RunFrame();

        // While authoring, the next frame pulls the marker to the far line at x = 10. In the game
        // it keeps its old place, because changing the parent preserves the world position.
        Near(authoring ? new Vector3(10f, 0f, 5f) : new Vector3(0f, 0f, 5f), obj.Transform.Position);
    }

    [Fact]
    public void Placers_snap_when_the_game_is_ready_and_leave_the_event_when_disabled_or_destroyed()
    {
        var spline = LiveSpline("road", Vector3.Zero, Straight(100f));
        var placers = new ObjectPlacer[2];
        for (int i = 0; i < placers.Length; i++)
        {
            var obj = new GameObject($"marker {i}");
            obj.Transform.SetParent(spline.Transform);
            placers[i] = obj.AddComponent<ObjectPlacer>();
        }
        Engine.RunFrame();
        // No frame runs between this move and the check, so only the ready event can bring the
        // marker back to the line.
        placers[0].Transform.Position = new Vector3(4f, 0f, 30f);

        RaiseGameReady();
        Near(new Vector3(0f, 0f, 30f), placers[0].Transform.Position);
        Assert.Equal(30f, placers[0].distance, 0.01f);

        // One placer is disabled and the other destroyed, since both ways out must unsubscribe. A
        // handler left on the static event would keep the object reachable and still be called.
        placers[0].GameObject.SetActive(false);
        GameObject.DestroyImmediate(placers[1].GameObject);
        // An event without handlers is null, which counts as an empty list here. Only these two
        // placers are looked for, as others may be subscribed.
        var handlers = GameReadyHandlers()?.GetInvocationList() ?? Array.Empty<Delegate>();
        Assert.DoesNotContain(handlers, h => placers.Contains(h.Target));
    }

    [Fact]
    public void A_placer_without_a_spline_warns_once()
    {
        var placer = new GameObject("stray").AddComponent<ObjectPlacer>();
        Engine.RunFrame();

        // Position runs twice and the warning is still counted once, so the placer must remember
        // that it has warned.
        placer.Position();
        placer.Position();

        Assert.Null(placer.spline);
        Assert.Equal(1, _track.CountLogged(LogLevel.Warning));
    }
}
