using System.Numerics;

namespace Keel.Splines;

/// <summary>
/// The geometry behind a spline: a C1 cubic through every control point, queried by a normalised
/// parameter that is proportional to arc length (t = distance / length).
/// <para>
/// Curve: centripetal Catmull-Rom (alpha 0.5, so no cusps or loops with uneven spacing), stored per
/// segment as a cubic Hermite polynomial. Open ends use a mirrored phantom point (P[-1] = 2P[0] − P[1]),
/// which makes a two-point spline a straight line at constant speed. A control point may pin its
/// heading; the tangent then keeps its Catmull-Rom length but takes the pinned direction.
/// </para>
/// <para>
/// Arc length: each segment is cut into max(16, length / 2 m) intervals (at most 1024); each interval's
/// length comes from 5-point Gauss-Legendre quadrature of the speed. Between samples the distance ↔
/// curve-parameter maps are cubic Hermite interpolants using the exact speeds at the samples, so
/// conversions cost a binary search and a few multiplications.
/// </para>
/// <para>
/// Nearest point: exact search over the samples, skipping segments whose bounding sphere is farther
/// than the best sample so far, then a bracketed Newton solve of (P(u) − x)·P'(u) = 0 on the two
/// intervals next to the best sample. Nothing allocates once built.
/// </para>
/// </summary>
public sealed class SplineCurve
{
    public const int MinSamplesPerSegment = 16;
    public const float MaxSampleSpacing = 2f;
    private const int MaxSamplesPerSegment = 1024;
    private const float Epsilon = 1e-6f;

    // P(f) = ((A f + B) f + C) f + D for f in [0, 1] along one segment.
    private struct Segment
    {
        public Vector3 A, B, C, D;
    }

    private Segment[] _segments = Array.Empty<Segment>();
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _ups = Array.Empty<Vector3>();
    private float[] _sizes = Array.Empty<float>();
    private int _pointCount;
    private int _segmentCount;
    private bool _closed;

    private float[] _sampleU = Array.Empty<float>();
    private float[] _sampleS = Array.Empty<float>();
    private Vector3[] _samplePos = Array.Empty<Vector3>();
    private float[] _speedStart = Array.Empty<float>();
    private float[] _speedEnd = Array.Empty<float>();
    private int[] _segmentFirstSample = Array.Empty<int>();
    private Vector4[] _segmentSphere = Array.Empty<Vector4>();
    private int _sampleCount;
    private bool _tableValid;
    private float _length;

    public int PointCount => _pointCount;
    public int SegmentCount => _segmentCount;
    public bool IsClosed => _closed;

    /// <summary>Number of arc-length samples (for diagnostics and benchmarks).</summary>
    public int SampleCount { get { EnsureTable(); return _sampleCount; } }

    /// <summary>Length along the curve.</summary>
    public float Length { get { EnsureTable(); return _length; } }

    /// <summary>
    /// Builds the curve. <paramref name="headings"/> holds pinned tangent directions (zero = automatic);
    /// all spans have one entry per point.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> ups, ReadOnlySpan<Vector3> headings, ReadOnlySpan<float> sizes, bool closed)
    {
        int n = points.Length;
        if (ups.Length != n || headings.Length != n || sizes.Length != n)
            throw new ArgumentException("Every control point needs a position, an up, a heading and a size.");
        _pointCount = n;
        _closed = closed && n >= 2;
        _segmentCount = n < 2 ? 0 : (_closed ? n : n - 1);
        EnsureCapacity(ref _points, n);
        EnsureCapacity(ref _ups, n);
        EnsureCapacity(ref _sizes, n);
        EnsureCapacity(ref _segments, _segmentCount);
        points.CopyTo(_points);
        sizes.CopyTo(_sizes);
        for (int i = 0; i < n; i++) _ups[i] = SafeNormalize(ups[i], Vector3.UnitY);
        for (int j = 0; j < _segmentCount; j++) _segments[j] = MakeSegment(points, headings, j);
        _tableValid = false;
    }

    /// <summary>Builds this curve as the image of <paramref name="source"/> under an affine transform.</summary>
    public void BuildTransformed(SplineCurve source, in Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(source);
        _pointCount = source._pointCount;
        _segmentCount = source._segmentCount;
        _closed = source._closed;
        EnsureCapacity(ref _points, _pointCount);
        EnsureCapacity(ref _ups, _pointCount);
        EnsureCapacity(ref _sizes, _pointCount);
        EnsureCapacity(ref _segments, _segmentCount);
        for (int i = 0; i < _pointCount; i++)
        {
            _points[i] = Vector3.Transform(source._points[i], transform);
            _ups[i] = SafeNormalize(Vector3.TransformNormal(source._ups[i], transform), Vector3.UnitY);
            _sizes[i] = source._sizes[i];
        }
        for (int j = 0; j < _segmentCount; j++)
        {
            ref readonly var s = ref source._segments[j];
            _segments[j] = new Segment
            {
                A = Vector3.TransformNormal(s.A, transform),
                B = Vector3.TransformNormal(s.B, transform),
                C = Vector3.TransformNormal(s.C, transform),
                D = Vector3.Transform(s.D, transform),
            };
        }
        _tableValid = false;
    }

    // ---- parameter and distance -------------------------------------------------------------

    public float ParameterToDistance(float t)
    {
        EnsureTable();
        return Math.Clamp(t, 0f, 1f) * _length;
    }

    public float DistanceToParameter(float distance)
    {
        EnsureTable();
        if (_length <= Epsilon) return 0f;
        return Math.Clamp(distance / _length, 0f, 1f);
    }

    /// <summary>
    /// The parameter <paramref name="distance"/> metres from <paramref name="fromT"/> (negative goes back);
    /// clamped to the ends, wrapping around on a closed curve.
    /// </summary>
    public float TravelParameter(float fromT, float distance)
    {
        EnsureTable();
        if (_length <= Epsilon) return 0f;
        float d = Math.Clamp(fromT, 0f, 1f) * _length + distance;
        if (_closed)
        {
            d %= _length;
            if (d < 0f) d += _length;
            return d / _length;
        }
        return Math.Clamp(d / _length, 0f, 1f);
    }

    // ---- evaluation -----------------------------------------------------------------------

    public Vector3 EvaluatePosition(float t)
    {
        if (_segmentCount == 0) return _pointCount > 0 ? _points[0] : Vector3.Zero;
        float u = CurveParameterAtDistance(ParameterToDistance(t));
        Locate(u, out int j, out float f);
        return Position(in _segments[j], f);
    }

    public Vector3 EvaluateTangent(float t)
    {
        if (_segmentCount == 0) return Vector3.UnitZ;
        float u = CurveParameterAtDistance(ParameterToDistance(t));
        Locate(u, out int j, out float f);
        return TangentAt(j, f);
    }

    public Vector3 EvaluateUp(float t)
    {
        if (_segmentCount == 0) return _pointCount > 0 ? _ups[0] : Vector3.UnitY;
        float u = CurveParameterAtDistance(ParameterToDistance(t));
        Locate(u, out int j, out float f);
        return UpAt(j, f, TangentAt(j, f));
    }

    public Quaternion EvaluateOrientation(float t) => Evaluate(t).Orientation;

    public SplinePoint Evaluate(float t)
    {
        float d = ParameterToDistance(t);
        return EvaluateAt(CurveParameterAtDistance(d), d);
    }

    public SplinePoint EvaluateAtDistance(float distance)
    {
        EnsureTable();
        float d = Math.Clamp(distance, 0f, _length);
        return EvaluateAt(CurveParameterAtDistance(d), d);
    }

    /// <summary>Distance of control point <paramref name="index"/> from the start.</summary>
    public float ControlPointDistance(int index)
    {
        CheckPoint(index);
        return _segmentCount == 0 ? 0f : DistanceAtCurveParameter(index);
    }

    public float ControlPointParameter(int index)
    {
        float d = ControlPointDistance(index);
        return _length <= Epsilon ? 0f : d / _length;
    }

    public Vector3 ControlPointPosition(int index)
    {
        CheckPoint(index);
        return _points[index];
    }

    /// <summary>The control point's own up (not yet made orthogonal to the tangent).</summary>
    public Vector3 ControlPointUp(int index)
    {
        CheckPoint(index);
        return _ups[index];
    }

    /// <summary>Unit tangent of the curve at a control point (the end tangent for the last point of an open curve).</summary>
    public Vector3 ControlPointTangent(int index)
    {
        CheckPoint(index);
        if (_segmentCount == 0) return Vector3.UnitZ;
        return index >= _segmentCount ? TangentAt(_segmentCount - 1, 1f) : TangentAt(index, 0f);
    }

    public SplinePoint EvaluateControlPoint(int index)
    {
        float d = ControlPointDistance(index);
        return EvaluateAt(index, d);
    }

    // ---- nearest point --------------------------------------------------------------------

    /// <summary>Parameter of the curve point nearest to <paramref name="position"/>.</summary>
    public float NearestParameter(Vector3 position)
    {
        if (_segmentCount == 0) return 0f;
        float u = NearestCurveParameter(position);
        return _length <= Epsilon ? 0f : DistanceAtCurveParameter(u) / _length;
    }

    /// <summary>The curve point nearest to <paramref name="position"/>; returns its parameter.</summary>
    public float Project(Vector3 position, out SplinePoint point)
    {
        if (_segmentCount == 0)
        {
            point = EvaluateAt(0f, 0f);
            return 0f;
        }
        float u = NearestCurveParameter(position);
        point = EvaluateAt(u, DistanceAtCurveParameter(u));
        return point.T;
    }

    private float NearestCurveParameter(Vector3 x)
    {
        EnsureTable();
        int best = FindNearestSample(x);
        float bestU = _sampleU[best];
        float bestDistSq = Vector3.DistanceSquared(_samplePos[best], x);

        int last = _sampleCount - 1;
        int left = best > 0 ? best - 1 : (_closed ? last - 1 : -1);
        int right = best < last ? best : (_closed ? 0 : -1);
        if (left >= 0) RefineOnInterval(left, x, ref bestU, ref bestDistSq);
        if (right >= 0) RefineOnInterval(right, x, ref bestU, ref bestDistSq);
        return bestU;
    }

    private int FindNearestSample(Vector3 x)
    {
        // Scan the segment whose bounding sphere is nearest first: its samples usually rule out the rest.
        int first = 0;
        float firstBound = float.MaxValue;
        for (int j = 0; j < _segmentCount; j++)
        {
            float bound = SphereDistance(j, x);
            if (bound < firstBound)
            {
                firstBound = bound;
                first = j;
            }
        }
        int best = 0;
        float bestSq = float.MaxValue;
        ScanSegment(first, x, ref best, ref bestSq);
        for (int j = 0; j < _segmentCount; j++)
        {
            if (j == first) continue;
            float bound = SphereDistance(j, x);
            if (bound > 0f && bound * bound >= bestSq) continue;
            ScanSegment(j, x, ref best, ref bestSq);
        }
        return best;
    }

    private float SphereDistance(int segment, Vector3 x)
    {
        var sphere = _segmentSphere[segment];
        return Vector3.Distance(x, new Vector3(sphere.X, sphere.Y, sphere.Z)) - sphere.W;
    }

    private void ScanSegment(int segment, Vector3 x, ref int best, ref float bestSq)
    {
        int end = _segmentFirstSample[segment + 1];
        for (int k = _segmentFirstSample[segment]; k <= end; k++)
        {
            float dsq = Vector3.DistanceSquared(_samplePos[k], x);
            if (dsq < bestSq)
            {
                bestSq = dsq;
                best = k;
            }
        }
    }

    /// <summary>Minimises the distance on interval k (samples k..k+1, always inside one segment).</summary>
    private void RefineOnInterval(int k, Vector3 x, ref float bestU, ref float bestDistSq)
    {
        float u0 = _sampleU[k];
        float u1 = _sampleU[k + 1];
        Locate(u0, out int j, out float a);
        float b = a + (u1 - u0);
        ref readonly var s = ref _segments[j];

        float fa = DistanceSlope(in s, a, x);
        float fb = DistanceSlope(in s, b, x);
        float f;
        if (fa >= 0f && fb >= 0f) f = a;
        else if (fa <= 0f && fb <= 0f) f = b;
        else if (fa > 0f) f = Vector3.DistanceSquared(Position(in s, a), x) <= Vector3.DistanceSquared(Position(in s, b), x) ? a : b;
        else f = SolveSlopeRoot(in s, x, a, b, fa, fb);

        float dsq = Vector3.DistanceSquared(Position(in s, f), x);
        if (dsq < bestDistSq)
        {
            bestDistSq = dsq;
            bestU = j + f;
        }
    }

    /// <summary>Newton on (P − x)·P' inside a bracket where it changes sign from − to +; bisects when Newton strays.</summary>
    private static float SolveSlopeRoot(in Segment s, Vector3 x, float a, float b, float fa, float fb)
    {
        float f = a + (b - a) * fa / (fa - fb);
        for (int i = 0; i < 12; i++)
        {
            var p = Position(in s, f);
            var d1 = Derivative(in s, f);
            var d2 = SecondDerivative(in s, f);
            var offset = p - x;
            float g = Vector3.Dot(offset, d1);
            if (g < 0f) a = f; else b = f;
            float slope = Vector3.Dot(d1, d1) + Vector3.Dot(offset, d2);
            float next = slope > 0f ? f - g / slope : 0.5f * (a + b);
            if (next <= a || next >= b) next = 0.5f * (a + b);
            if (MathF.Abs(next - f) < 1e-6f) return next;
            f = next;
        }
        return f;
    }

    private static float DistanceSlope(in Segment s, float f, Vector3 x) => Vector3.Dot(Position(in s, f) - x, Derivative(in s, f));

    // ---- internals: evaluation at a curve parameter ----------------------------------------

    private SplinePoint EvaluateAt(float u, float distance)
    {
        float t = _length <= Epsilon ? 0f : distance / _length;
        if (_segmentCount == 0)
        {
            var p = _pointCount > 0 ? _points[0] : Vector3.Zero;
            var up0 = _pointCount > 0 ? _ups[0] : Vector3.UnitY;
            var fw0 = MathF.Abs(Vector3.Dot(up0, Vector3.UnitZ)) < 0.99f ? Vector3.UnitZ : Vector3.UnitX;
            return MakePoint(p, fw0, up0, _pointCount > 0 ? _sizes[0] : 1f, 0f, 0f);
        }
        Locate(u, out int j, out float f);
        var position = Position(in _segments[j], f);
        var forward = TangentAt(j, f);
        var up = UpAt(j, f, forward);
        int next = NextPoint(j);
        float size = _sizes[j] + (_sizes[next] - _sizes[j]) * f;
        return MakePoint(position, forward, up, size, t, distance);
    }

    private static SplinePoint MakePoint(Vector3 position, Vector3 forward, Vector3 up, float size, float t, float distance)
    {
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var orientation = OrientationFromBasis(right, up, forward);
        return new SplinePoint(position, forward, up, right, orientation, size, t, distance);
    }

    private static Quaternion OrientationFromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private Vector3 TangentAt(int j, float f)
    {
        ref readonly var s = ref _segments[j];
        var d = Derivative(in s, f);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        // A zero-speed spot (coincident points): look a little inside the segment, then at its chord.
        d = Derivative(in s, f < 0.5f ? f + 1e-3f : f - 1e-3f);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        d = Position(in s, 1f) - Position(in s, 0f);
        if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        d = _points[_pointCount - 1] - _points[0];
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Control-point ups blended linearly, then made orthogonal to the tangent.</summary>
    private Vector3 UpAt(int j, float f, Vector3 tangent)
    {
        var blended = Vector3.Lerp(_ups[j], _ups[NextPoint(j)], f);
        if (blended.LengthSquared() < 1e-8f) blended = _ups[j];
        var up = blended - Vector3.Dot(blended, tangent) * tangent;
        if (up.LengthSquared() > 1e-8f) return Vector3.Normalize(up);
        // Up along the tangent (a vertical stretch): keep a frame by borrowing a world axis.
        var fallback = MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        up = fallback - Vector3.Dot(fallback, tangent) * tangent;
        return Vector3.Normalize(up);
    }

    private int NextPoint(int j) => j + 1 < _pointCount ? j + 1 : 0;

    private void Locate(float u, out int segment, out float f)
    {
        if (u <= 0f) { segment = 0; f = 0f; return; }
        if (u >= _segmentCount) { segment = _segmentCount - 1; f = 1f; return; }
        segment = (int)u;
        if (segment >= _segmentCount) segment = _segmentCount - 1;
        f = u - segment;
    }

    private static Vector3 Position(in Segment s, float f) => ((s.A * f + s.B) * f + s.C) * f + s.D;
    private static Vector3 Derivative(in Segment s, float f) => (3f * f * s.A + 2f * s.B) * f + s.C;
    private static Vector3 SecondDerivative(in Segment s, float f) => 6f * f * s.A + 2f * s.B;

    // ---- internals: curve parameter ↔ distance -------------------------------------------

    private float CurveParameterAtDistance(float distance)
    {
        EnsureTable();
        if (_segmentCount == 0) return 0f;
        if (distance <= 0f) return 0f;
        if (distance >= _length) return _segmentCount;
        int k = FindInterval(distance);
        float h = _sampleS[k + 1] - _sampleS[k];
        float du = _sampleU[k + 1] - _sampleU[k];
        if (h <= 1e-9f) return _sampleU[k];
        float x = (distance - _sampleS[k]) / h;
        float g0 = SlopeRatio(h, _speedStart[k] * du);
        float g1 = SlopeRatio(h, _speedEnd[k] * du);
        return _sampleU[k] + du * UnitHermite(x, g0, g1);
    }

    private float DistanceAtCurveParameter(float u)
    {
        EnsureTable();
        if (_segmentCount == 0 || u <= 0f) return 0f;
        if (u >= _segmentCount) return _length;
        Locate(u, out int j, out float f);
        int first = _segmentFirstSample[j];
        int n = _segmentFirstSample[j + 1] - first;
        int i = Math.Min((int)(f * n), n - 1);
        int k = first + i;
        float du = _sampleU[k + 1] - _sampleU[k];
        float h = _sampleS[k + 1] - _sampleS[k];
        if (du <= 0f || h <= 1e-9f) return _sampleS[k];
        float x = Math.Clamp((u - _sampleU[k]) / du, 0f, 1f);
        float q0 = SlopeRatio(_speedStart[k] * du, h);
        float q1 = SlopeRatio(_speedEnd[k] * du, h);
        return _sampleS[k] + h * UnitHermite(x, q0, q1);
    }

    /// <summary>Slope of a normalised interpolant; capped at 3 so the cubic stays monotone.</summary>
    private static float SlopeRatio(float numerator, float denominator) =>
        denominator <= 1e-12f ? 3f : Math.Clamp(numerator / denominator, 0f, 3f);

    /// <summary>Cubic from (0,0) to (1,1) with end slopes m0 and m1.</summary>
    private static float UnitHermite(float x, float m0, float m1)
    {
        float x2 = x * x;
        float x3 = x2 * x;
        return (x3 - 2f * x2 + x) * m0 + (-2f * x3 + 3f * x2) + (x3 - x2) * m1;
    }

    private int FindInterval(float distance)
    {
        int lo = 0;
        int hi = _sampleCount - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_sampleS[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // ---- internals: building -------------------------------------------------------------

    private void EnsureTable()
    {
        if (_tableValid) return;
        BuildTable();
        _tableValid = true;
    }

    private void BuildTable()
    {
        if (_segmentCount == 0)
        {
            _sampleCount = 1;
            EnsureCapacity(ref _sampleU, 1);
            EnsureCapacity(ref _sampleS, 1);
            EnsureCapacity(ref _samplePos, 1);
            _sampleU[0] = 0f;
            _sampleS[0] = 0f;
            _samplePos[0] = _pointCount > 0 ? _points[0] : Vector3.Zero;
            _length = 0f;
            return;
        }

        EnsureCapacity(ref _segmentFirstSample, _segmentCount + 1);
        EnsureCapacity(ref _segmentSphere, _segmentCount);
        int total = 0;
        for (int j = 0; j < _segmentCount; j++)
        {
            _segmentFirstSample[j] = total;
            float estimate = IntervalLength(in _segments[j], 0f, 1f);
            int n = (int)MathF.Ceiling(estimate / MaxSampleSpacing);
            total += Math.Clamp(n, MinSamplesPerSegment, MaxSamplesPerSegment);
        }
        _segmentFirstSample[_segmentCount] = total;
        _sampleCount = total + 1;
        EnsureCapacity(ref _sampleU, _sampleCount);
        EnsureCapacity(ref _sampleS, _sampleCount);
        EnsureCapacity(ref _samplePos, _sampleCount);
        EnsureCapacity(ref _speedStart, total);
        EnsureCapacity(ref _speedEnd, total);

        double s = 0;
        for (int j = 0; j < _segmentCount; j++)
        {
            ref readonly var seg = ref _segments[j];
            int first = _segmentFirstSample[j];
            int n = _segmentFirstSample[j + 1] - first;
            for (int i = 0; i < n; i++)
            {
                int k = first + i;
                float f0 = (float)i / n;
                float f1 = (float)(i + 1) / n;
                _sampleU[k] = j + f0;
                _sampleS[k] = (float)s;
                _samplePos[k] = Position(in seg, f0);
                _speedStart[k] = Derivative(in seg, f0).Length();
                _speedEnd[k] = Derivative(in seg, f1).Length();
                s += IntervalLength(in seg, f0, f1);
            }
        }
        _length = (float)s;
        _sampleU[total] = _segmentCount;
        _sampleS[total] = _length;
        _samplePos[total] = Position(in _segments[_segmentCount - 1], 1f);

        for (int j = 0; j < _segmentCount; j++) _segmentSphere[j] = BoundingSphere(_segmentFirstSample[j], _segmentFirstSample[j + 1]);
    }

    private Vector4 BoundingSphere(int first, int last)
    {
        var min = _samplePos[first];
        var max = min;
        for (int k = first + 1; k <= last; k++)
        {
            min = Vector3.Min(min, _samplePos[k]);
            max = Vector3.Max(max, _samplePos[k]);
        }
        var centre = (min + max) * 0.5f;
        float radiusSq = 0f;
        for (int k = first; k <= last; k++) radiusSq = MathF.Max(radiusSq, Vector3.DistanceSquared(centre, _samplePos[k]));
        return new Vector4(centre, MathF.Sqrt(radiusSq) * 1.0001f + 1e-4f);
    }

    private static readonly float[] GaussNodes = { 0f, -0.538469310105683f, 0.538469310105683f, -0.906179845938664f, 0.906179845938664f };
    private static readonly float[] GaussWeights = { 0.568888888888889f, 0.478628670499366f, 0.478628670499366f, 0.236926885056189f, 0.236926885056189f };

    private static float IntervalLength(in Segment s, float f0, float f1)
    {
        float half = 0.5f * (f1 - f0);
        float mid = 0.5f * (f0 + f1);
        float sum = 0f;
        for (int i = 0; i < GaussNodes.Length; i++) sum += GaussWeights[i] * Derivative(in s, mid + half * GaussNodes[i]).Length();
        return sum * half;
    }

    /// <summary>Hermite form of the centripetal Catmull-Rom segment from point j to the next.</summary>
    private Segment MakeSegment(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> headings, int j)
    {
        int n = points.Length;
        int j1 = _closed ? (j + 1) % n : j + 1;
        var p1 = points[j];
        var p2 = points[j1];
        var p0 = _closed ? points[(j - 1 + n) % n] : (j > 0 ? points[j - 1] : 2f * p1 - p2);
        var p3 = _closed ? points[(j + 2) % n] : (j + 2 < n ? points[j + 2] : 2f * p2 - p1);

        float dt1 = Knot(p1, p2);
        // Coincident points: a segment of zero length that stays put instead of looping out and back.
        if (dt1 < Epsilon) return new Segment { D = p1 };
        float dt0 = Knot(p0, p1);
        float dt2 = Knot(p2, p3);
        if (dt0 < Epsilon) dt0 = dt1;
        if (dt2 < Epsilon) dt2 = dt1;

        var m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
        var m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;
        m1 = Pin(m1, headings[j], p2 - p1);
        m2 = Pin(m2, headings[j1], p2 - p1);

        return new Segment
        {
            A = 2f * p1 + m1 - 2f * p2 + m2,
            B = -3f * p1 - 2f * m1 + 3f * p2 - m2,
            C = m1,
            D = p1,
        };
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Sqrt(Vector3.Distance(a, b));

    private static Vector3 Pin(Vector3 tangent, Vector3 heading, Vector3 chord)
    {
        if (heading.LengthSquared() < 1e-12f) return tangent;
        float length = tangent.Length();
        if (length < Epsilon) length = chord.Length();
        return Vector3.Normalize(heading) * length;
    }

    private void CheckPoint(int index)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {_pointCount} control points.");
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
    }
}
