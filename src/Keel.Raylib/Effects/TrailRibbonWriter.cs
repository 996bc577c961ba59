/*
 * Builds the ribbon on the CPU, then sends it through QuadBatch. Write is the entry point: it has
 * Gather copy the trail's points into parallel arrays, turns each point into an Edge with help
 * from Tangent, and joins neighbouring edges into quads. The arrays are scratch space that one
 * index addresses across all of them, and they are refilled on each call, so an instance serves
 * one Write at a time and nothing but QuadsWritten is meant to be read afterwards.
 */
using System.Numerics;
using Keel.Effects;
using Keel.Rendering;

namespace Keel.Raylib.Effects;

/// <summary>
/// Turns a trail's points into a ribbon of quads in raylib's batch: each point gets a left and a right
/// edge vertex, across its direction of travel and either facing the camera or lying flat across the
/// point's up axis. Pieces that start a new segment are not joined to the point before them.
/// </summary>
internal sealed class TrailRibbonWriter
{
    private struct Edge
    {
        public Vector3 Left;
        public Vector3 Right;
        public Color Color;
        public float V;
        public bool StartsSegment;
    }

    /// <summary>
    /// The six arrays share one length and are replaced together in Grow, which lets it check only
    /// this one.
    /// </summary>
    private Vector3[] _positions = new Vector3[64];
    private Vector3[] _ups = new Vector3[64];
    private float[] _ages = new float[64];
    private float[] _distances = new float[64];
    private bool[] _starts = new bool[64];
    private Edge[] _edges = new Edge[64];

    public int QuadsWritten { get; private set; }

    public void Write(TrailRenderer trail, in ViewBasis view)
    {
        QuadsWritten = 0;
        int count = Gather(trail);
        // A ribbon needs two points; returning here leaves QuadsWritten at 0 and no batch opened.
        if (count < 2) return;

        float totalDistance = _distances[count - 1] - _distances[0];
        float repeat = trail.TextureRepeatLength;
        for (int i = 0; i < count; i++)
        {
            var tangent = Tangent(i, count);
            float width = MathF.Max(0f, trail.Width.Evaluate(_ages[i]) * trail.WidthMultiplier);
            // Offsets go into this local copy only, because Tangent still reads the neighbours'
            // unshifted positions from the array.
            var position = _positions[i];
            Vector3 across;
            if (trail.Alignment == TrailAlignment.TransformUp)
            {
                position += _ups[i] * trail.SurfaceOffset;
                across = Vector3.Cross(_ups[i], tangent);
            }
            else
            {
                var toEye = view.Position - position;
                // The shift runs along the line to the eye, so it does not alter the direction of
                // the cross product below. The length test avoids normalizing a near-zero vector
                // when the camera sits on the point.
                if (trail.SurfaceOffset != 0f && toEye.LengthSquared() > 1e-6f) position += Vector3.Normalize(toEye) * trail.SurfaceOffset;
                across = Vector3.Cross(tangent, toEye);
            }
            // When the tangent is parallel to the up axis or the view line, the cross product
            // vanishes and the ribbon pinches to zero width here instead of producing NaN.
            across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * (width * 0.5f) : Vector3.Zero;
            ref var edge = ref _edges[i];
            edge.Left = position - across;
            edge.Right = position + across;
            var c = trail.Color.Evaluate(_ages[i]);
            edge.Color = new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
            // With a repeat length of 2, distance 5 gives V 2.5, whatever the first point's
            // distance is. Without one, V runs from 0 to 1 over the trail: distances 3 to 11 put a
            // point at 5 on (5 - 3) / 8 = 0.25.
            edge.V = repeat > 0f ? _distances[i] / repeat : totalDistance > 1e-5f ? (_distances[i] - _distances[0]) / totalDistance : 0f;
            edge.StartsSegment = _starts[i];
        }

        QuadBatch.Begin();
        for (int i = 0; i + 1 < count; i++)
        {
            ref readonly var a = ref _edges[i];
            ref readonly var b = ref _edges[i + 1];
            if (b.StartsSegment || (a.Color.A <= 0.002f && b.Color.A <= 0.002f)) continue;
            // Skipped pairs do not advance QuadsWritten, so Reserve sees 0, 1, 2 without gaps and
            // cannot miss a multiple at which it checks for room.
            QuadBatch.Reserve(QuadsWritten);
            QuadBatch.Color(a.Color);
            // The corners go round the outline, left and right of a, then right and left of b;
            // another order would make the quad cross itself.
            QuadBatch.Vertex(a.Left, 0f, a.V);
            QuadBatch.Vertex(a.Right, 1f, a.V);
            QuadBatch.Color(b.Color);
            QuadBatch.Vertex(b.Right, 1f, b.V);
            QuadBatch.Vertex(b.Left, 0f, b.V);
            QuadsWritten++;
        }
        QuadBatch.End();
    }

    // Points oldest first, then the object itself as the live head.
    private int Gather(TrailRenderer trail)
    {
        int recorded = trail.PositionCount;
        // The extra slot is for the live head. Growing must come first, since it discards the old
        // contents.
        Grow(recorded + 1);
        for (int i = 0; i < recorded; i++)
        {
            var point = trail.GetPoint(i);
            _positions[i] = point.Position;
            _ups[i] = point.Up;
            _ages[i] = trail.NormalizedAge(point);
            _distances[i] = point.Distance;
            _starts[i] = point.StartsSegment;
        }
        int count = recorded;
        if (trail.HasLiveHead)
        {
            var head = trail.Transform.Position;
            var last = _positions[recorded - 1];
            // A head within about 0.0001 units of the last point would only add a quad of almost
            // no length.
            if (Vector3.DistanceSquared(head, last) > 1e-8f)
            {
                _positions[count] = head;
                _ups[count] = trail.Transform.Up;
                // Age 0 puts the head at the start of the width and colour curves, and its
                // distance continues from the last recorded point.
                _ages[count] = 0f;
                _distances[count] = _distances[recorded - 1] + Vector3.Distance(head, last);
                _starts[count] = false;
                count++;
            }
        }
        return count;
    }

    private Vector3 Tangent(int i, int count)
    {
        // Within a piece, look at both neighbours; at a piece's ends, at the one neighbour it has.
        bool hasPrevious = i > 0 && !_starts[i];
        bool hasNext = i + 1 < count && !_starts[i + 1];
        var from = hasPrevious ? _positions[i - 1] : _positions[i];
        var to = hasNext ? _positions[i + 1] : _positions[i];
        var d = to - from;
        // Coinciding neighbours, or a point alone in its piece, give no direction, so a fixed axis
        // stands in.
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private void Grow(int count)
    {
        if (_positions.Length >= count) return;
        // Doubling keeps reallocations rare: needing 65 gives 128, while needing 300 gives exactly
        // 300.
        int size = Math.Max(count, _positions.Length * 2);
        _positions = new Vector3[size];
        _ups = new Vector3[size];
        _ages = new float[size];
        _distances = new float[size];
        _starts = new bool[size];
        _edges = new Edge[size];
    }
}
