/*
 * Checks how one spline hands over to another at its ends, and how a mover crosses that joint.
 * Each test starts a fresh scene, lays out splines along z with the shared fixtures and links them
 * by control point index. Most then put a follower near the end of the first spline and call
 * Advance, so the overshoot can be worked out by hand. The last test lets engine frames do the
 * moving instead.
 */
using System.Numerics;
using Keel.Scenes;
using Keel.Splines;
using static Keel.Tests.Splines.SplineFixtures;
using static Keel.Testing.Approx;

namespace Keel.Tests.Splines;

public class SplineFollowUpTests
{
    /// <summary>
    /// Speed is zeroed before the spline is set, so that only explicit Advance calls move the
    /// follower and the distances in a test stay exact.
    /// </summary>
    private static SplineFollower FollowerOn(Spline spline, float distance)
    {
        var follower = new GameObject("mover").AddComponent<SplineFollower>();
        follower.Speed = 0f;
        follower.SetSpline(spline, distance);
        return follower;
    }

    [Fact]
    public void Follow_up_is_read_at_the_start_and_end_points()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        // The control point index decides which end a link belongs to: LastIndex makes it the end
        // link, 0 the start link.
        a.SetFollowUp(a.LastIndex, b, 0, autoHeading: true);
        b.SetFollowUp(0, a, a.LastIndex, autoHeading: true);

        Assert.True(a.TryGetFollowUp(endOfSpline: true, out var next, out int index));
        Assert.Same(b, next);
        Assert.Equal(0, index);
        Assert.True(a.FollowUpAtEnd.AutoHeading);
        Assert.False(a.TryGetFollowUp(endOfSpline: false, out _, out _));
        Assert.True(b.TryGetFollowUp(endOfSpline: false, out var back, out int backIndex));
        Assert.Same(a, back);
        Assert.Equal(1, backIndex);
    }

    [Fact]
    public void A_follow_up_to_a_destroyed_spline_or_a_missing_point_is_ignored()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        // Spline b has only the points 0 and 1, so index 5 names no place to continue from.
        a.SetFollowUp(1, b, 5, autoHeading: false);
        Assert.False(a.TryGetFollowUp(true, out _, out _));

        a.SetFollowUp(1, b, 0, autoHeading: false);
        // The link is valid just before this, so the failed lookup that follows can only come from
        // the target being destroyed.
        GameObject.DestroyImmediate(b.GameObject);
        Assert.False(a.TryGetFollowUp(true, out _, out _));
    }

    [Fact]
    public void A_mover_leaving_the_end_continues_on_the_follow_up_with_the_overshoot()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(10, 0, 30));
        a.SetFollowUp(1, b, 0, autoHeading: true);
        var follower = FollowerOn(a, 8f);
        int changes = 0;
        follower.SplineChanged += _ => changes++;

        // 8 + 5 = 13 on a spline 10 long leaves 3 to be carried over, which is the distance
        // expected on b.
        follower.Advance(5f);

        Assert.Same(b, follower.Spline);
        Assert.Equal(1, changes);
        Assert.Equal(3f, follower.Distance, 4);
        Assert.Equal(1, follower.Direction);
        Near(b.EvaluateAtDistance(3f).Position, follower.Transform.Position, 1e-4f);
        Near(b.EvaluateTangent(b.ToParameter(3f)), follower.Transform.Forward, 1e-4f);
    }

    [Fact]
    public void Automatic_heading_runs_a_reversed_follow_up_backwards()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        // The points run from z = 30 back to z = 10, so it is the last point that touches the end
        // of a.
        var reversed = Make("reversed", new Vector3(0, 0, 30), new Vector3(0, 0, 20), new Vector3(0, 0, 10));
        a.SetFollowUp(1, reversed, reversed.LastIndex, autoHeading: true);
        var follower = FollowerOn(a, 9f);

        // 9 + 4 overshoots by 3, run from the far end of the follow-up towards its start, giving z
        // = 13. Forward still points to +z, because it follows the travel and not the spline's own
        // tangent.
        follower.Advance(4f);
        Assert.Same(reversed, follower.Spline);
        Assert.Equal(-1, follower.Direction);
        Near(new Vector3(0, 0, 13), follower.Transform.Position, 1e-3f);
        Near(Vector3.UnitZ, follower.Transform.Forward, 1e-4f);

        // A second step shows that the backward direction is kept after the crossing: 13 + 10 =
        // 23.
        follower.Advance(10f);
        Near(new Vector3(0, 0, 23), follower.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Without_automatic_heading_the_follow_up_is_run_forwards()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(0, 0, 10), new Vector3(0, 0, 20), new Vector3(0, 0, 30));
        // The link enters b at its middle point, z = 20, so the mover jumps there from z = 10 and
        // the overshoot of 2 ends at z = 22.
        a.SetFollowUp(1, b, 1, autoHeading: false);
        var follower = FollowerOn(a, 9f);

        follower.Advance(3f);

        Assert.Same(b, follower.Spline);
        Assert.Equal(1, follower.Direction);
        Near(new Vector3(0, 0, 22), follower.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Without_a_follow_up_the_mover_stops_at_the_end()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var follower = FollowerOn(a, 5f);
        int ends = 0;
        follower.EndReached += _ => ends++;

        // 5 + 20 lies far beyond the length of 10; the mover is held at the end point and the
        // event fires once.
        follower.Advance(20f);

        Assert.Same(a, follower.Spline);
        Assert.True(follower.IsAtEnd);
        Assert.Equal(1, ends);
        Near(new Vector3(0, 0, 10), follower.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_follower_crosses_a_chain_of_splines_at_its_speed_over_frames()
    {
        FreshScene();
        var splines = new Spline[3];
        for (int i = 0; i < splines.Length; i++)
            splines[i] = Make($"s{i}", new Vector3(0, 0, 10 * i), new Vector3(0, 0, 10 * i + 10));
        // Stops one short of the last spline, which has no successor to link to.
        for (int i = 0; i + 1 < splines.Length; i++)
            splines[i].SetFollowUp(1, splines[i + 1], 0, autoHeading: true);
        var follower = new GameObject("mover").AddComponent<SplineFollower>();
        follower.SetSpline(splines[0]);
        follower.Speed = 12f;

        // At speed 12, z = 24 corresponds to two seconds over the 120 frames. Both joints, at 10
        // and 20, are crossed on the way, so an overshoot lost at either would show up as a
        // shortfall.
        Engine.RunFrames(120);

        Assert.Same(splines[2], follower.Spline);
        Near(new Vector3(0, 0, 24), follower.Transform.Position, 1e-2f);
    }
}
