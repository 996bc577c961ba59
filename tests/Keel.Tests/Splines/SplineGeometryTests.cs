/*
 * Checks the curve mathematics of a spline: length, conversion between parameter and distance,
 * nearest points, orientation, and the effect of edits and parent transforms. The tests lean on
 * shapes whose answers are known beforehand, such as straights, circles of a fixed radius and a
 * gentle bend. The parameter runs from 0 to 1 in proportion to arc length, and many expected
 * values rest on that. Each test begins with a fresh scene, and tolerances are wider where the
 * curve only approximates the ideal shape.
 */
using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Splines;
using static Keel.Tests.Splines.SplineFixtures;
using static Keel.Testing.Approx;

namespace Keel.Tests.Splines;

public class SplineGeometryTests
{
    /// <summary>
    /// Used both to build the circles and to work out the expected arc length, so the two can't
    /// drift apart.
    /// </summary>
    private const float Radius = 20f;

    [Fact]
    public void Two_point_spline_is_a_straight_line_at_constant_speed()
    {
        FreshScene();
        var spline = Make("straight", new Vector3(1, 2, 3), new Vector3(1, 2, 13));

        Assert.Equal(10f, spline.Length, 4);
        // The same point is asked for by distance i and by parameter i / 10, which ties the two
        // scales together on a length of 10.
        for (int i = 0; i <= 10; i++)
        {
            Near(new Vector3(1, 2, 3 + i), spline.EvaluateAtDistance(i).Position, 1e-4f);
            Near(new Vector3(1, 2, 3 + i), spline.EvaluatePosition(i / 10f), 1e-4f);
        }
    }

    /// <summary>
    /// A closed circle leaves out the end point, since closing joins the last point to the first
    /// and a repeated one would add an empty span. An open arc includes it: 7 points over 90
    /// degrees stand 15 degrees apart.
    /// </summary>
    [Theory]
    [InlineData(8, true, 360f)]
    [InlineData(12, true, 360f)]
    [InlineData(7, false, 90f)]
    [InlineData(13, false, 180f)]
    public void Circular_spline_length_matches_the_arc(int count, bool closed, float sweep)
    {
        FreshScene();
        var spline = Make("circle", Circle(Radius, count, sweep, includeEnd: !closed));
        spline.IsClosed = closed;

        // A full turn at radius 20 is about 125.7 long, so the half percent allowed is about 0.63.
        // The curve through the control points is not an exact circle, hence a band instead of
        // equality.
        float arc = Radius * sweep * MathF.PI / 180f;
        Assert.InRange(spline.Length, arc * 0.995f, arc * 1.005f);
    }

    /// <summary>
    /// Both ends are included, and seven points make six spans, so 0.5 and 0.8333 fall at or close
    /// to control points, where one span hands over to the next.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.07f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8333f)]
    [InlineData(1f)]
    public void Parameter_distance_and_nearest_point_agree(float t)
    {
        FreshScene();
        var spline = Make("open arc", Circle(Radius, 7, 150f, includeEnd: true));

        float d = spline.ToDistance(t);
        Assert.Equal(t * spline.Length, d, 3);
        Assert.Equal(t, spline.ToParameter(d), 5);

        var p = spline.Evaluate(t);
        Assert.Equal(d, p.Distance, 3);
        Near(p.Position, spline.EvaluateAtDistance(d).Position, 1e-3f);
        // The way back from position to parameter has one answer here, because an arc of 150
        // degrees neither closes nor crosses itself.
        Assert.Equal(t, spline.GetNearestParameter(p.Position), 3);
    }

    [Fact]
    public void Distance_along_the_curve_is_true_arc_length()
    {
        FreshScene();
        var spline = Make("loop", Circle(Radius, 12));
        spline.IsClosed = true;

        // Summing small chords between points at equal distances must give those distances back.
        const int steps = 400;
        // About 0.31 on this loop. A chord that short is almost as long as its arc, so its length
        // stands in for true distance.
        float step = spline.Length / steps;
        for (int i = 0; i < steps; i++)
        {
            float chord = Vector3.Distance(spline.EvaluateAtDistance(i * step).Position, spline.EvaluateAtDistance((i + 1) * step).Position);
            // A chord can't be longer than its arc, so the upper bound leaves just a little for
            // rounding while the lower one is looser.
            Assert.InRange(chord, step * 0.99f, step * 1.001f);
        }
    }

    [Fact]
    public void Parameters_and_distances_are_clamped_to_the_spline()
    {
        FreshScene();
        var spline = Make("bend", Bend(Vector3.Zero));
        float length = spline.Length;

        // Exact comparison is deliberate: out-of-range input has to give exactly 0, 1 or the
        // length, not a value close to it.
        Assert.Equal(0f, spline.ToParameter(-5f));
        Assert.Equal(1f, spline.ToParameter(length + 5f));
        Assert.Equal(0f, spline.ToDistance(-0.5f));
        Assert.Equal(length, spline.ToDistance(2f));
        Near(Vector3.Zero, spline.EvaluateAtDistance(-3f).Position, 1e-4f);
        Near(new Vector3(0, 0, 100), spline.EvaluateAtDistance(length + 3f).Position, 1e-3f);
        Assert.Equal(1f, spline.TravelParameter(0.9f, 1000f));
        Assert.Equal(0f, spline.TravelParameter(0.1f, -1000f));
        // Travel takes a parameter but moves by a distance: a quarter of the length added to 0.25
        // gives 0.5.
        Assert.Equal(0.5f, spline.TravelParameter(0.25f, 0.25f * length), 4);
    }

    [Fact]
    public void Travel_wraps_around_a_closed_loop()
    {
        FreshScene();
        var spline = Make("loop", Circle(Radius, 12));
        spline.IsClosed = true;

        Assert.Equal(0.25f, spline.TravelParameter(0.75f, 0.5f * spline.Length), 4);
        Assert.Equal(0.75f, spline.TravelParameter(0.25f, -0.5f * spline.Length), 4);
    }

    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(40f, -4f)]
    [InlineData(50f, 2.5f)]
    [InlineData(62f, -1f)]
    public void A_point_beside_the_bend_projects_onto_the_spline_point_it_stands_beside(float distance, float sideways)
    {
        FreshScene();
        var spline = Make("bend", Bend(Vector3.Zero));
        var beside = spline.EvaluateAtDistance(distance);
        // The offset uses Right and Up only, which are perpendicular to the tangent, so the
        // nearest point on the curve should be the one the query was built from. The signs in the
        // data cover both sides of the bend.
        var query = beside.Position + beside.Right * sideways + beside.Up * 0.5f;

        float t = spline.Project(query, out var nearest);

        Assert.Equal(distance / spline.Length, t, 3);
        Assert.Equal(distance, nearest.Distance, 2);
        Near(beside.Position, nearest.Position, 0.02f);
        // Project and GetNearestParameter have to agree more closely with each other than either
        // does with the ideal value.
        Assert.Equal(t, spline.GetNearestParameter(query), 5);
    }

    [Fact]
    public void Points_beyond_the_ends_project_onto_the_ends()
    {
        FreshScene();
        var spline = Make("bend", Bend(Vector3.Zero));

        // The query is 30 past the end and slightly to the side; the parameter must be clamped to
        // exactly 1, and the returned point must be the end itself.
        Assert.Equal(1f, spline.Project(new Vector3(1, 0, 130), out var end));
        Near(new Vector3(0, 0, 100), end.Position, 1e-3f);
        Assert.Equal(spline.Length, end.Distance, 3);
        Assert.Equal(0f, spline.Project(new Vector3(-1, 3, -20), out var start));
        Near(Vector3.Zero, start.Position, 1e-3f);
    }

    [Fact]
    public void Nearest_point_on_a_closed_loop_finds_the_seam()
    {
        FreshScene();
        var spline = Make("loop", Circle(Radius, 12));
        spline.IsClosed = true;

        // The seam lies on +x, and this point sits about 1.2 degrees before it, outside the
        // circle. The true parameter is therefore near 0.9965, close to where the search range
        // wraps.
        spline.Project(new Vector3(Radius + 3f, 0f, -0.5f), out var p);

        // Either side of the seam is accepted, as 0 and 1 are the same place on a closed loop.
        Assert.True(p.T > 0.99f || p.T < 0.01f, $"t = {p.T}");
        Assert.Equal(Radius, new Vector2(p.Position.X, p.Position.Z).Length(), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void Orientation_follows_the_tangent_with_up_near_world_up(float t)
    {
        FreshScene();
        var spline = Make("bend", Bend(Vector3.Zero));
        var p = spline.Evaluate(t);
        var q = spline.EvaluateOrientation(t);

        // The quaternion carries local +z to forward, +y to up and +x to right. Right is up cross
        // forward, in that order; swapping the operands would mirror it.
        Near(spline.EvaluateTangent(t), Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
        Near(p.Up, Vector3.Transform(Vector3.UnitY, q), 1e-4f);
        Near(Vector3.Cross(p.Up, p.Forward), p.Right, 1e-4f);
        Near(p.Right, Vector3.Transform(Vector3.UnitX, q), 1e-4f);
        // The bend lies flat in the y = 0 plane, so without banked control points up has no reason
        // to lean.
        Assert.True(p.Up.Y > 0.99f, $"up {p.Up}");
        Assert.Equal(0f, Vector3.Dot(p.Up, p.Forward), 4);
    }

    [Fact]
    public void Right_of_a_spline_heading_forward_is_plus_x_and_of_one_heading_back_is_minus_x()
    {
        FreshScene();
        var forward = Make("forward", Vector3.Zero, new Vector3(0, 0, 10)).Evaluate(0.5f);
        // Turning the heading round flips right but leaves up alone, so the frame is rotated and
        // not mirrored.
        var back = Make("back", new Vector3(0, 0, 10), Vector3.Zero).Evaluate(0.5f);

        Near(Vector3.UnitX, forward.Right, 1e-5f);
        Near(-Vector3.UnitX, back.Right, 1e-5f);
        Near(Vector3.UnitY, back.Up, 1e-5f);
    }

    [Fact]
    public void Banked_control_points_tilt_the_up_vector_between_them()
    {
        FreshScene();
        var spline = Make("banked", Vector3.Zero, new Vector3(0, 0, 10));
        var tilted = Vector3.Normalize(new Vector3(1, 1, 0));
        // The up vector is changed on the object that GetControlPoint returns, with no further
        // call to tell the spline about it.
        spline.GetControlPoint(1).LocalUp = tilted;

        Near(Vector3.UnitY, spline.EvaluateUp(0f), 1e-4f);
        Near(tilted, spline.EvaluateUp(1f), 1e-4f);
        var mid = spline.EvaluateUp(0.5f);
        // An even blend of the two directions leans 22.5 degrees, about (0.38, 0.92). The loose
        // bounds ask for a tilt in between without fixing the blend's exact form.
        Assert.True(mid.X > 0.2f && mid.Y > 0.8f, $"mid up {mid}");
    }

    [Fact]
    public void Moving_or_turning_an_ancestor_moves_the_spline()
    {
        FreshScene();
        var root = new GameObject("segment");
        var spline = Make("spline", Vector3.Zero, new Vector3(0, 0, 10), new Vector3(5, 0, 20));
        spline.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // Read while the root is still at the origin without rotation, so these world values equal
        // the local ones and can be transformed by hand below.
        float length = spline.Length;
        var localMid = spline.EvaluatePosition(0.5f);
        int version = spline.Version;

        root.Transform.Position = new Vector3(100, 0, 50);
        // A yaw of 90 degrees turns +z into +x, which is why the start tangent is expected along
        // +x.
        root.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);

        var expected = Vector3.Transform(localMid, root.Transform.Rotation) + new Vector3(100, 0, 50);
        Near(expected, spline.EvaluatePosition(0.5f), 1e-3f);
        Near(new Vector3(100, 0, 50), spline.EvaluatePosition(0f), 1e-4f);
        Near(Vector3.UnitX, spline.EvaluateTangent(0f), 1e-3f);
        Assert.Equal(length, spline.Length, 3);
        // A rigid move keeps the length but must still change Version, so that anything holding
        // world positions can tell they are out of date.
        Assert.NotEqual(version, spline.Version);
        Assert.Equal(0.5f, spline.GetNearestParameter(expected), 3);
    }

    [Fact]
    public void Editing_a_control_point_rebuilds_the_curve()
    {
        FreshScene();
        var spline = Make("straight", Vector3.Zero, new Vector3(0, 0, 10));
        Assert.Equal(10f, spline.Length, 4);
        int shape = spline.ShapeVersion;

        // The length is read after every edit, so a curve left over from the previous step would
        // be noticed. The straight runs to 30, then to 40, and dropping the first point leaves
        // only the part from 30 to 40.
        spline.SetControlPoint(1, new Vector3(0, 0, 30));
        Assert.Equal(30f, spline.Length, 3);
        spline.AddControlPoint(new Vector3(0, 0, 40));
        Assert.Equal(40f, spline.Length, 3);
        spline.RemoveControlPoint(0);
        Assert.Equal(10f, spline.Length, 3);
        Assert.True(spline.ShapeVersion > shape);
    }

    [Fact]
    public void Control_point_queries_give_world_pose_and_place_on_the_curve()
    {
        FreshScene();
        var spline = Make("bend", Bend(Vector3.Zero));
        spline.Transform.Position = new Vector3(0, 5, 0);

        Near(new Vector3(8, 5, 50), spline.GetControlPointWorldPosition(2), 1e-4f);
        // A control point's distance, fed back into the curve, must lead to that point's world
        // position, including the object's lift of 5.
        Near(spline.EvaluateAtDistance(spline.GetControlPointDistance(2)).Position, new Vector3(8, 5, 50), 1e-2f);
        Assert.Equal(1f, spline.GetControlPointParameter(4), 5);
        Near(spline.EvaluateTangent(1f), Vector3.Transform(Vector3.UnitZ, spline.GetControlPointOrientation(4)), 1e-4f);
    }

    [Fact]
    public void Degenerate_splines_answer_without_failing()
    {
        FreshScene();
        var empty = Make("empty");
        var single = Make("single", new Vector3(1, 2, 3));
        // The repeated first point makes a span of zero length, where normalising the direction
        // would give NaN if it weren't handled.
        var doubled = Make("doubled", Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10));

        Assert.Equal(0f, empty.Length);
        Assert.Equal(0f, empty.GetNearestParameter(Vector3.One));
        // With one point there is nowhere to travel, so any parameter gives that point and
        // projection gives parameter 0.
        Near(new Vector3(1, 2, 3), single.EvaluatePosition(0.7f), 1e-6f);
        Assert.Equal(0f, single.Project(Vector3.Zero, out var p));
        Near(new Vector3(1, 2, 3), p.Position, 1e-6f);
        Assert.Equal(10f, doubled.Length, 3);
        Assert.False(float.IsNaN(doubled.EvaluateTangent(0f).X));
        Near(Vector3.UnitZ, doubled.EvaluateTangent(0.5f), 1e-3f);
    }

    [Fact]
    public void A_spline_copied_from_a_template_keeps_its_points_and_inner_follow_ups()
    {
        FreshScene();
        var template = GameObject.CreateTemplate("segment");
        var first = template.AddComponent<Spline>();
        first.SetControlPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10) });
        var child = new GameObject("second", null);
        child.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        var second = child.AddComponent<Spline>();
        second.SetControlPoints(new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 30) });
        // The link stays inside the template's hierarchy, so instantiating has to point it at the
        // copied child and not at the template's own.
        first.SetFollowUp(1, second, 0, autoHeading: true);

        var copy = GameObject.Instantiate(template);
        copy.Transform.Position = new Vector3(50, 0, 0);
        var copyFirst = copy.GetComponent<Spline>()!;
        var copySecond = copy.Transform.GetChild(0).GameObject.GetComponent<Spline>()!;

        Assert.True(copyFirst.TryGetFollowUp(endOfSpline: true, out var next, out int index));
        Assert.Same(copySecond, next);
        Assert.Equal(0, index);
        Assert.Equal(10f, copyFirst.Length, 4);
        // The child ends at local z = 30 and has followed its copied parent to x = 50.
        Near(new Vector3(50, 0, 30), copySecond.EvaluatePosition(1f), 1e-4f);
        // Editing the copy must leave the template at length 10, which shows that the two don't
        // share control points.
        copyFirst.SetControlPoint(1, new Vector3(0, 0, 20));
        Assert.Equal(10f, first.Length, 4);
    }
}
