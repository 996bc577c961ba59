using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Tweening;

namespace Keel.Effects;

/// <summary>
/// A ribbon left behind a moving object. While <see cref="Emitting"/>, the object's world position is
/// recorded whenever it has moved <see cref="MinVertexDistance"/> from the last point; each point lives
/// <see cref="Time"/> seconds. Points sit in a fixed ring buffer (the oldest gives way when it is full),
/// so a running trail allocates nothing. Width and colour run along the trail by age: 0 at the head
/// (just recorded), 1 at a point about to expire, so the tail thins and fades smoothly instead of popping.
/// </summary>
public sealed class TrailRenderer : Component
{
    public const int MaxPointsLimit = 4096;

    [Serialized] private float _time = 5f;
    [Serialized] private float _minVertexDistance = 0.1f;
    [Serialized] private float _widthMultiplier = 1f;
    [Serialized] private int _maxPoints = 256;
    [Serialized] private bool _emitting = true;

    private TrailPoint[] _points = Array.Empty<TrailPoint>();
    private int _first;
    private int _count;
    private float _clock;
    private bool _breakNext = true;

    /// <summary>Records new points; turning it off lets the trail shrink away, turning it on starts a separate piece.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            if (value && !_emitting) _breakNext = true;
            _emitting = value;
        }
    }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get => _time; set => _time = float.IsFinite(value) ? MathF.Max(1e-3f, value) : 5f; }

    /// <summary>Metres the object must move from the last point before another is recorded.</summary>
    public float MinVertexDistance { get => _minVertexDistance; set => _minVertexDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0.1f; }

    /// <summary>Width in metres that <see cref="Width"/> multiplies.</summary>
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>Width over the trail (0 = head, 1 = expiring), times <see cref="WidthMultiplier"/>.</summary>
    [field: Serialized] public AnimationCurve Width { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    /// <summary>Colour over the trail (0 = head, 1 = expiring).</summary>
    [field: Serialized] public Gradient Color { get; set; } = Gradient.Between(Rendering.Color.White, Rendering.Color.White.WithAlpha(0f));

    [field: Serialized] public TrailAlignment Alignment { get; set; } = TrailAlignment.View;

    [field: Serialized] public ParticleBlendMode BlendMode { get; set; } = ParticleBlendMode.Alpha;

    /// <summary>The built-in image laid along the ribbon, unless <see cref="Texture"/> is set.</summary>
    [field: Serialized] public TrailSprite Sprite { get; set; } = TrailSprite.Soft;

    /// <summary>An image of the game's own: u across the ribbon, v along it.</summary>
    [field: Serialized] public Texture? Texture { get; set; }

    public Texture EffectiveTexture => Texture ?? ParticleSprites.Get(Sprite);

    /// <summary>Metres of trail per repeat of the image along its length; 0 stretches it once over the whole trail.</summary>
    [field: Serialized] public float TextureRepeatLength { get; set; }

    /// <summary>Systems and trails draw from the lowest order to the highest.</summary>
    [field: Serialized] public int SortingOrder { get; set; }

    /// <summary>Metres the ribbon is lifted along each point's up axis (flat trails), or pulled towards the camera (view trails).</summary>
    [field: Serialized] public float SurfaceOffset { get; set; } = 0.02f;

    /// <summary>Ages points on real time.</summary>
    [field: Serialized] public bool UseUnscaledTime { get; set; }

    /// <summary>Size of the ring buffer (2..4096).</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            _maxPoints = Math.Clamp(value, 2, MaxPointsLimit);
            EnsureCapacity();
        }
    }

    /// <summary>Recorded points (the live head is not one of them).</summary>
    public int PositionCount => _count;

    /// <summary>The trail's clock: seconds of (scaled, unless unscaled is asked for) time since it started.</summary>
    public float Clock => _clock;

    /// <summary>Point <paramref name="index"/> from the oldest (0) to the newest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_first + index) % _points.Length];
    }

    public Vector3 GetPosition(int index) => GetPoint(index).Position;

    /// <summary>0 at the head to 1 when the point expires.</summary>
    public float NormalizedAge(in TrailPoint point) => Math.Clamp((_clock - point.BirthTime) / _time, 0f, 1f);

    /// <summary>True when the drawn ribbon ends at the object itself rather than at the newest point.</summary>
    public bool HasLiveHead => _emitting && _count > 0 && IsActiveAndEnabled;

    public void Clear()
    {
        _first = 0;
        _count = 0;
        _breakNext = true;
    }

    /// <summary>Records a point now, regardless of distance.</summary>
    public void AddPosition(Vector3 position)
    {
        EnsureCapacity();
        Record(position);
    }

    protected internal override void OnCreated() => EnsureCapacity();

    protected internal override void OnEnabled()
    {
        EffectsSystem.Install().Add(this);
        _breakNext = true;
    }

    protected internal override void OnDisabled()
    {
        EffectsSystem.Installed?.Remove(this);
        Clear();
    }

    internal void UpdateFrame()
    {
        float dt = UseUnscaledTime ? Timing.Time.UnscaledDeltaTime : Timing.Time.DeltaTime;
        if (dt > 0f && float.IsFinite(dt)) _clock += dt;
        EnsureCapacity();
        Expire();
        if (!_emitting) return;
        var position = Transform.Position;
        if (_count == 0 || _breakNext || Vector3.Distance(Newest.Position, position) >= _minVertexDistance * QualitySettings.Current.TrailSpacingScale) Record(position);
    }

    private TrailPoint Newest => _points[(_first + _count - 1) % _points.Length];

    private void Expire()
    {
        while (_count > 0 && _clock - _points[_first].BirthTime >= _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _first = 0;
    }

    private void Record(Vector3 position)
    {
        float distance = _count == 0 ? 0f : Newest.Distance + (_breakNext ? 0f : Vector3.Distance(Newest.Position, position));
        var point = new TrailPoint(position, Transform.Up, _clock, distance, _breakNext);
        _breakNext = false;
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        _points[(_first + _count) % _points.Length] = point;
        _count++;
    }

    private void EnsureCapacity()
    {
        if (_points.Length == _maxPoints) return;
        var resized = new TrailPoint[_maxPoints];
        int keep = Math.Min(_count, resized.Length);
        // Keep the newest points.
        for (int i = 0; i < keep; i++) resized[i] = _points[(_first + _count - keep + i) % _points.Length];
        _points = resized;
        _first = 0;
        _count = keep;
    }
}
