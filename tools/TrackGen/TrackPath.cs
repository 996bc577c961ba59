using System.Numerics;

namespace TrackGen;

/// <summary>
/// A flat centre line made of straights and circular arcs, starting at the origin heading +z. Heading is
/// the yaw in radians, positive to the right (+x); lateral offsets are measured to the right as well.
/// </summary>
public sealed class TrackPath
{
    private readonly List<Piece> _pieces = new();

    private readonly record struct Piece(double Length, double Radius, int Side);

    public double Length { get; private set; }

    public TrackPath Straight(double length)
    {
        _pieces.Add(new Piece(length, 0, 0));
        Length += length;
        return this;
    }

    /// <summary>An arc of <paramref name="degrees"/> (positive turns right, negative left).</summary>
    public TrackPath Arc(double radius, double degrees)
    {
        double length = radius * Math.Abs(degrees) * Math.PI / 180;
        _pieces.Add(new Piece(length, radius, Math.Sign(degrees)));
        Length += length;
        return this;
    }

    /// <summary>Total turn in degrees from start to end.</summary>
    public double TurnDegrees => EndHeading * 180 / Math.PI;

    public double EndHeading => Frame(Length).Heading;

    public Vector2 EndPosition => Frame(Length).Position;

    /// <summary>Position (x, z) and heading at a distance along the line.</summary>
    public (Vector2 Position, double Heading) Frame(double s)
    {
        var p = Vector2.Zero;
        double heading = 0;
        double left = Math.Clamp(s, 0, Length);
        foreach (var piece in _pieces)
        {
            double run = Math.Min(left, piece.Length);
            if (piece.Side == 0)
            {
                p += Forward(heading) * (float)run;
            }
            else
            {
                var centre = p + Right(heading) * (float)(piece.Side * piece.Radius);
                double turned = heading + piece.Side * run / piece.Radius;
                p = centre - Right(turned) * (float)(piece.Side * piece.Radius);
                heading = turned;
            }
            left -= run;
            if (left <= 0) break;
        }
        return (p, heading);
    }

    /// <summary>A point <paramref name="lateral"/> metres to the right of the line at distance <paramref name="s"/>, at height <paramref name="y"/>.</summary>
    public Vector3 Point(double s, double lateral, double y = 0)
    {
        var (p, h) = Frame(s);
        var q = p + Right(h) * (float)lateral;
        return new Vector3(q.X, (float)y, q.Y);
    }

    /// <summary>Yaw in degrees at a distance along the line.</summary>
    public double Yaw(double s) => Frame(s).Heading * 180 / Math.PI;

    /// <summary>Distances of the control points: every piece boundary and at most <paramref name="spacing"/> apart.</summary>
    public List<double> ControlDistances(double spacing)
    {
        var result = new List<double> { 0 };
        double start = 0;
        foreach (var piece in _pieces)
        {
            double step = piece.Side == 0 ? piece.Length : spacing;
            int n = Math.Max(1, (int)Math.Ceiling(piece.Length / step - 1e-6));
            for (int k = 1; k <= n; k++) result.Add(start + piece.Length * k / n);
            start += piece.Length;
        }
        return result;
    }

    public static Vector2 Forward(double heading) => new((float)Math.Sin(heading), (float)Math.Cos(heading));

    public static Vector2 Right(double heading) => new((float)Math.Cos(heading), (float)-Math.Sin(heading));
}
