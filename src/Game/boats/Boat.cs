using Keel.Physics;
using Keel.Scenes;
using Keel.Splines;

/// <summary>A racing boat pinned to the track's splines.</summary>
public class Boat : Component
{
    public event Action<bool>? onLiveStateChange;

    private SplineSample _sample;
    private bool _alive = true;
    private Spline? _spline;
    private float _offset;
    private float _currentOffset;
    private BoatVisual? _boatVisual;

    public Spline? Spline => _spline;
    public SplineSample Sample => _sample;
    public float Offset => _currentOffset;
    public float CurrentOffset => _currentOffset;
    public float GetSteeringOffset() => _offset;
    public bool IsAlive() => _alive;
    public BoatVisual? Visual => _boatVisual;
    public Rigidbody? Rb => GetComponent<Rigidbody>();

    public void Init(BoatVisual visual) => _boatVisual = visual;

    /// <summary>Puts the boat on a spline at the point nearest to where it is.</summary>
    public void InitSpline(Spline spline)
    {
        _spline = spline;
        _sample = new SplineSample(spline, Transform.Position);
        onLiveStateChange?.Invoke(_alive);
    }

    public void SetOffsetToSide(float offset, bool instant)
    {
        _offset = offset;
        if (instant) _currentOffset = offset;
    }
}
