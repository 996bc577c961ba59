/*
 * Tests connections between spline control points: which points belong together, how a move or
 * turn of one reaches the others, and when a connection dissolves. Most tests start from
 * JoinedPair, which puts the start of spline b on the end of spline a and sets the two
 * synchronization flags. They then change a point or a transform and compare both splines in world
 * space. The later tests cover groups moved by a common root, destroyed members and whole segments
 * joined for a follower to travel across.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Splines;
using static Keel.Tests.Splines.SplineFixtures;
using static Keel.Testing.Approx;

namespace Keel.Tests.Splines;

public class SplineConnectionTests
{
    /// <summary>
    /// The end of a is at (3, 0, 20), and b is moved there by its transform, so its own points keep
    /// their local values. The two points coincide before the connection is made, so switching on
    /// position sync has nothing to correct. Spline a stays at the origin, where local and world
    /// coordinates agree.
    /// </summary>
    private static (Spline a, Spline b, SplineConnection connection) JoinedPair(bool position, bool rotation)
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10), new Vector3(3, 0, 20));
        var b = Make("b", Vector3.Zero, new Vector3(0, 0, 10));
        b.Transform.Position = a.GetControlPointWorldPosition(2);
        // Connect returns null when fewer than two usable points remain; here both are valid.
        var connection = SplineConnections.Connect((a, a.LastIndex), (b, 0))!;
        connection.SetSynchronization(position, rotation);
        return (a, b, connection);
    }

    [Fact]
    public void Connect_holds_the_points_in_order_and_both_points_see_it()
    {
        var (a, b, connection) = JoinedPair(false, false);

        Assert.Equal(2, connection.Count);
        Assert.Same(a, connection[0].Spline);
        Assert.Equal(2, connection[0].Index);
        Assert.Same(b, connection[1].Spline);
        Assert.Same(connection, SplineConnections.GetConnection(a, 2));
        Assert.Same(connection, b.GetConnection(0));
        Assert.Null(SplineConnections.GetConnection(a, 0));
    }

    [Fact]
    public void Removing_a_point_from_a_pair_dissolves_the_connection()
    {
        var (a, b, connection) = JoinedPair(true, true);

        SplineConnections.RemoveFromConnections(a, a.LastIndex);

        // A connection needs at least two points, so taking one from a pair ends it for the other
        // as well.
        Assert.True(connection.IsDissolved);
        Assert.Null(a.GetConnection(a.LastIndex));
        Assert.Null(b.GetConnection(0));
        // The point is no longer connected, and asking again must do nothing and not throw.
        SplineConnections.RemoveFromConnections(a, a.LastIndex);
    }

    [Fact]
    public void A_connection_of_three_survives_losing_one_and_a_point_joins_one_connection_at_a_time()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        var c = Make("c", new Vector3(0, 0, 10), new Vector3(5, 0, 20));
        var three = SplineConnections.Connect((a, 1), (b, 0), (c, 0))!;

        SplineConnections.RemoveFromConnections(c, 0);
        Assert.Equal(2, three.Count);

        // Point b leaves the old connection to join this one. The old one is then left with a
        // alone and dissolves, so a ends up with no connection.
        var moved = SplineConnections.Connect((b, 0), (c, 0))!;
        Assert.True(three.IsDissolved);
        Assert.Same(moved, b.GetConnection(0));
        Assert.Null(a.GetConnection(1));
    }

    [Fact]
    public void Connect_skips_bad_entries_and_refuses_fewer_than_two_points()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));

        // The same point given twice counts once, and index 7 does not exist on a spline of two
        // points, so one point is left in each call.
        Assert.Null(SplineConnections.Connect((a, 1), (a, 1)));
        Assert.Null(SplineConnections.Connect((a, 0), (a, 7)));
        // A refused call must leave no trace on the entry that was valid.
        Assert.Null(a.GetConnection(0));
        // Two different points of one spline may be connected.
        Assert.NotNull(SplineConnections.Connect((a, 1), (a, 0)));
    }

    [Fact]
    public void With_position_sync_a_moved_point_drags_its_partner()
    {
        var (a, b, _) = JoinedPair(position: true, rotation: false);

        a.SetControlPoint(2, new Vector3(4, 1, 22));

        Near(new Vector3(4, 1, 22), b.GetControlPointWorldPosition(0), 1e-4f);
        Near(new Vector3(4, 1, 22), b.EvaluatePosition(0f), 1e-4f);
        // Only the connected point of b is dragged. Its transform and its other point stay where
        // they were.
        Near(b.Transform.Position + new Vector3(0, 0, 10), b.GetControlPointWorldPosition(1), 1e-4f);
    }

    [Fact]
    public void With_position_sync_moving_a_transform_drags_the_partner_spline_point()
    {
        var (a, b, _) = JoinedPair(position: true, rotation: false);

        // The member that moved leads, although a comes first in the connection: the end of a goes
        // from x = 3 to x = 8.
        b.Transform.Position += new Vector3(5, 0, 0);

        Near(b.EvaluatePosition(0f), a.EvaluatePosition(1f), 1e-3f);
        Near(new Vector3(8, 0, 20), a.GetControlPointWorldPosition(2), 1e-3f);
    }

    /// <summary>
    /// A curve queried a moment ago answers from its cache until something moves: the partner's move, or a
    /// move of this spline's parent, must reach the very next query of this spline, asked first.
    /// </summary>
    [Fact]
    public void A_curve_just_queried_sees_its_partner_or_its_parent_move_at_the_next_query()
    {
        var (a, b, _) = JoinedPair(position: true, rotation: false);
        var parent = new GameObject("parent");
        // This query fills the cache of a, so the checks below would fail if an old result were
        // returned.
        Near(new Vector3(3, 0, 20), a.EvaluatePosition(1f), 1e-3f);

        b.Transform.Position += new Vector3(5, 0, 0);
        // Spline a is asked before anything has queried b, so it has to notice its partner's move
        // by itself.
        Near(new Vector3(8, 0, 20), a.EvaluatePosition(1f), 1e-3f);

        a.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 4, 0);
        Near(new Vector3(0, 4, 0), a.EvaluatePosition(0f), 1e-3f);
    }

    [Fact]
    public void A_transform_move_reaches_the_partner_by_the_end_of_the_frame_without_queries()
    {
        var (a, b, _) = JoinedPair(position: true, rotation: false);
        // Reading the stored point does not evaluate the curve, so only the frame can have brought
        // the change over.
        var aEnd = a.GetControlPoint(2);

        b.Transform.Position += new Vector3(0, 2, 0);
        Engine.RunFrames(1);

        Near(new Vector3(3, 2, 20), aEnd.LocalPosition, 1e-3f);
    }

    [Fact]
    public void Moving_a_root_that_carries_both_connected_splines_reshapes_neither()
    {
        FreshScene();
        var root = new GameObject("segment");
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10), new Vector3(3, 0, 20));
        var b = Make("b", new Vector3(3, 0, 20), new Vector3(0, 0, 30));
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        var connection = SplineConnections.Connect((a, 2), (b, 0))!;
        connection.SetSynchronization(true, true);
        // Aligns the pair first, so that no leftover correction changes a shape after the versions
        // have been noted.
        connection.Synchronize();
        // Reading the lengths makes both curves process what is pending before their versions are
        // taken. Further down they are read once with a first and once with b first, as the result
        // must not depend on who is asked first.
        _ = a.Length + b.Length;
        int shapeA = a.ShapeVersion;
        int shapeB = b.ShapeVersion;

        root.Transform.Position = new Vector3(40, 2, -7);
        root.Transform.Rotation = EulerAngles.ToQuaternion(0, 30, 0);
        Engine.RunFrames(1);
        _ = a.Length + b.Length;
        root.Transform.Position += new Vector3(1, 0, 0);
        _ = b.Length + a.Length;

        // Both splines move rigidly together and their ends still meet, so no point needs
        // rewriting and the shape versions must stay the same.
        Assert.Equal(shapeA, a.ShapeVersion);
        Assert.Equal(shapeB, b.ShapeVersion);
        Near(a.EvaluatePosition(1f), b.EvaluatePosition(0f), 1e-3f);
        Near(a.EvaluateTangent(1f), b.EvaluateTangent(0f), 1e-3f);
    }

    [Fact]
    public void Without_sync_flags_points_move_alone()
    {
        var (a, b, _) = JoinedPair(position: false, rotation: false);
        var before = b.GetControlPointWorldPosition(0);

        a.SetControlPoint(2, new Vector3(4, 1, 22));
        a.GetControlPoint(2).LocalUp = new Vector3(1, 1, 0);

        Near(before, b.GetControlPointWorldPosition(0), 1e-5f);
        Near(Vector3.UnitY, b.GetControlPointWorldUp(0), 1e-5f);
    }

    [Fact]
    public void With_rotation_sync_the_partner_takes_the_up_and_the_heading()
    {
        var (a, b, _) = JoinedPair(position: false, rotation: true);
        var banked = Vector3.Normalize(new Vector3(-1, 2, 0));

        // Position sync is off in this test, so the agreement in up and tangent comes from
        // rotation sync alone.
        a.GetControlPoint(2).LocalUp = banked;

        Near(a.GetControlPointWorldUp(2), b.GetControlPointWorldUp(0), 1e-4f);
        Near(a.EvaluateTangent(1f), b.EvaluateTangent(0f), 1e-4f);
        Near(a.EvaluateUp(1f), b.EvaluateUp(0f), 1e-3f);
    }

    [Fact]
    public void Rotation_sync_works_across_turned_transforms()
    {
        var (a, b, _) = JoinedPair(position: true, rotation: true);
        // After this turn the same world direction has different local values in a and b, so
        // copying the local heading across would fail.
        b.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);

        // The middle point moves, not the connected one, so the partner must also react when only
        // the curve's direction at the joint changes.
        a.SetControlPoint(1, new Vector3(-2, 0, 10));

        Near(a.EvaluateTangent(1f), b.EvaluateTangent(0f), 1e-4f);
        Near(a.EvaluatePosition(1f), b.EvaluatePosition(0f), 1e-3f);
    }

    [Fact]
    public void Synchronize_aligns_flagged_members_with_the_first_now()
    {
        FreshScene();
        var a = Make("a", Vector3.Zero, new Vector3(0, 0, 10));
        var b = Make("b", new Vector3(1, 0, 12), new Vector3(0, 0, 20));
        var connection = SplineConnections.Connect((a, 1), (b, 0))!;
        // Setting a flag moves nothing by itself, as the next check shows. Synchronize then brings
        // b to the first member, while a, which leads, stays put.
        connection[1].SynchronizePosition = true;

        Near(new Vector3(1, 0, 12), b.GetControlPointWorldPosition(0), 1e-5f);
        connection.Synchronize();

        Near(new Vector3(0, 0, 10), b.GetControlPointWorldPosition(0), 1e-4f);
        Near(new Vector3(0, 0, 10), a.GetControlPointWorldPosition(1), 1e-5f);
    }

    [Fact]
    public void Destroying_a_spline_takes_it_out_of_its_connections()
    {
        var (a, b, connection) = JoinedPair(true, true);

        GameObject.DestroyImmediate(b.GameObject);

        Assert.True(connection.IsDissolved);
        Assert.Null(a.GetConnection(a.LastIndex));
        // With its partner gone, a must still accept edits. A curve from the origin to (0, 0, 30)
        // is at least 30 long, whereas the old one was only a little over 20, so the length check
        // shows that the edit took effect.
        a.SetControlPoint(2, new Vector3(0, 0, 30));
        Assert.True(a.Length > 25f);
    }

    [Fact]
    public void Joining_segments_end_to_end_places_turns_and_chains_them()
    {
        FreshScene();
        var first = Segment("first");
        var second = Segment("second");

        // As a level joins two segments: put the next root at the last spline's end, turned like it, then connect.
        var last = first.splines[1];
        var next = second.splines[0];
        // The first spline of a segment starts at its root's origin, so placing and turning the
        // root puts that start exactly on the previous end. This comes before connecting, so
        // synchronization finds the ends already aligned.
        second.root.Transform.Position = last.EvaluatePosition(1f);
        second.root.Transform.Rotation = last.EvaluateOrientation(1f);
        SplineConnections.RemoveFromConnections(last, last.LastIndex);
        SplineConnections.RemoveFromConnections(next, 0);
        var join = SplineConnections.Connect((last, last.LastIndex), (next, 0))!;
        join.SetSynchronization(true, true);
        // A connection only ties the points together. Travel from one spline to the next needs a
        // follow-up, set here in both directions so the joint can be crossed either way.
        last.SetFollowUp(last.LastIndex, next, 0, autoHeading: true);
        next.SetFollowUp(0, last, last.LastIndex, autoHeading: true);

        Near(last.EvaluatePosition(1f), next.EvaluatePosition(0f), 1e-3f);
        Near(last.EvaluateTangent(1f), next.EvaluateTangent(0f), 1e-3f);
        var follower = new GameObject("mover").AddComponent<SplineFollower>();
        follower.SetSpline(first.splines[0]);
        // The distance covers both splines of the first segment plus 5, so the follower crosses
        // two joints and must end 5 units into the second segment.
        follower.Advance(first.splines[0].Length + last.Length + 5f);
        Assert.Same(next, follower.Spline);
        Assert.Equal(5f, follower.Distance, 2);
    }

    /// <summary>
    /// Builds a root with two splines chained end to end. Spline b is created at the origin and
    /// then placed and turned to continue a, and the follow-up leads from a to b only. The root
    /// stays at the origin, so parenting the splines does not shift them.
    /// </summary>
    private static (GameObject root, Spline[] splines) Segment(string name)
    {
        var root = new GameObject(name);
        var a = Make(name + " a", Vector3.Zero, new Vector3(0, 0, 20), new Vector3(6, 0, 40));
        var b = Make(name + " b", Vector3.Zero, new Vector3(0, 0, 20), new Vector3(-4, 0, 40));
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        b.Transform.Position = a.EvaluatePosition(1f);
        b.Transform.Rotation = a.EvaluateOrientation(1f);
        SplineConnections.Connect((a, a.LastIndex), (b, 0))!.SetSynchronization(true, true);
        a.SetFollowUp(a.LastIndex, b, 0, autoHeading: true);
        return (root, new[] { a, b });
    }
}
