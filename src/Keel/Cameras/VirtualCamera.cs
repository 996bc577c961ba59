using System.Numerics;
using Keel.Mathematics;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.Cameras;

/// <summary>
/// A camera placement the <see cref="CameraBrain"/> can put the real camera at. The highest-priority
/// enabled virtual camera is live. Each update it places itself at <see cref="FollowOffset"/> from its
/// <see cref="Follow"/> target (damped per axis in the offset's frame), turns by its <see cref="Aim"/>
/// rule, and adds its noise on top. Its own transform carries the placement without the noise, so
/// game code can read where the camera sits. With no follow target it stays where its transform is.
/// </summary>
public sealed class VirtualCamera : Component
{
    [Serialized] private int _priority = 10;
    [Serialized] private float _xDamping = 1f;
    [Serialized] private float _yDamping = 1f;
    [Serialized] private float _zDamping = 1f;
    [Serialized] private float _aimDamping;
    [Serialized] private Vector2 _screenPosition = new(0.5f, 0.5f);
    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private float _nearClip = 0.1f;
    [Serialized] private float _farClip = 1000f;
    [Serialized] private float _amplitudeGain = 1f;
    [Serialized] private float _frequencyGain = 1f;

    private CameraState _state = CameraState.Default;
    private Vector3 _rawPosition;
    private Quaternion _rawRotation = Quaternion.Identity;
    private Quaternion _lastHeading = Quaternion.Identity;
    private int _updatedFrame = -1;
    private bool _previousStateIsValid;
    private float _noiseTime;
    private Transform? _cachedGroupOwner;
    private CameraTargetGroup? _cachedGroup;

    /// <summary>Higher wins; equal priorities go to the camera enabled most recently. Read at every brain update.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    /// <summary>The transform the camera keeps its offset from; null leaves the camera at its own position.</summary>
    [field: Serialized] public Transform? Follow { get; set; }

    /// <summary>The transform the camera looks at under <see cref="AimMode.LookAtTarget"/>.</summary>
    [field: Serialized] public Transform? LookAt { get; set; }

    /// <summary>Where the camera sits relative to the follow target, in the <see cref="Binding"/> frame.</summary>
    [field: Serialized] public Vector3 FollowOffset { get; set; } = new(0f, 4f, -10f);

    [field: Serialized] public FollowBinding Binding { get; set; } = FollowBinding.LockToTargetHeading;

    /// <summary>Damping time in seconds along the binding frame's x axis (see <see cref="Damping"/>); 0 follows exactly.</summary>
    public float XDamping { get => _xDamping; set => _xDamping = NonNegative(value); }

    public float YDamping { get => _yDamping; set => _yDamping = NonNegative(value); }

    public float ZDamping { get => _zDamping; set => _zDamping = NonNegative(value); }

    /// <summary>
    /// When the follow target carries a <see cref="CameraTargetGroup"/>, back the camera off along the
    /// offset's direction until the group's bounding sphere fits the view, then add the offset.
    /// </summary>
    [field: Serialized] public bool FrameTargetGroup { get; set; }

    [field: Serialized] public AimMode Aim { get; set; } = AimMode.LookAtTarget;

    /// <summary>Point looked at, relative to the look-at target, in world axes.</summary>
    [field: Serialized] public Vector3 LookAtOffset { get; set; }

    /// <summary>
    /// Where the look-at target sits in the view under <see cref="AimMode.LookAtTarget"/>, as a viewport
    /// point (0..1 from the bottom-left; the centre by default). Below the centre the camera pitches up
    /// and shows more of what lies beyond the target.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get => _screenPosition;
        set => _screenPosition = float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? Vector2.Clamp(value, Vector2.Zero, Vector2.One)
            : new Vector2(0.5f, 0.5f);
    }

    /// <summary>Damping time in seconds of the aim's rotation; 0 turns at once.</summary>
    public float AimDamping { get => _aimDamping; set => _aimDamping = NonNegative(value); }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>The draw distance; never closer than the near clip.</summary>
    public float FarClip
    {
        get => MathF.Max(_farClip, _nearClip * 1.001f + 1e-3f);
        set => _farClip = float.IsFinite(value) ? value : 1000f;
    }

    /// <summary>The noise shape; null for a steady camera.</summary>
    [field: Serialized] public NoiseProfile? Noise { get; set; }

    /// <summary>Scales the noise's amplitudes; 0 silences it. Shakes animate this.</summary>
    public float AmplitudeGain { get => _amplitudeGain; set => _amplitudeGain = float.IsFinite(value) ? value : 0f; }

    /// <summary>Scales the noise's frequencies (how fast it runs through its pattern).</summary>
    public float FrequencyGain { get => _frequencyGain; set => _frequencyGain = float.IsFinite(value) ? value : 1f; }

    /// <summary>Gives cameras with the same profile different patterns.</summary>
    [field: Serialized] public int NoiseSeed { get; set; }

    /// <summary>The last computed state, noise included: what the brain shows when this camera is live.</summary>
    public CameraState State => _state;

    /// <summary>True while a brain shows this camera, alone or as either side of a blend.</summary>
    public bool IsLive => CameraSystem.Installed?.IsLive(this) ?? false;

    /// <summary>Order of enabling, for breaking priority ties.</summary>
    internal long ActivationSequence { get; set; }

    /// <summary>
    /// False makes the next update jump straight to its goal without damping (after a teleport). The
    /// camera also jumps on the first update after any frame in which it was not updated.
    /// </summary>
    public bool PreviousStateIsValid
    {
        get => _previousStateIsValid;
        set => _previousStateIsValid = value && _previousStateIsValid;
    }

    /// <summary>Puts the camera at a pose at once; the next update starts from there without damping.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _rawPosition = position;
        _rawRotation = Transform.Rotation;
        _state = LensState(position, _rawRotation);
        _previousStateIsValid = false;
    }

    /// <summary>Computes this frame's state once (later calls in the same frame return at once).</summary>
    internal void UpdateState(float deltaTime)
    {
        int frame = Time.FrameCount;
        if (frame == _updatedFrame) return;
        bool continuous = _previousStateIsValid && _updatedFrame == frame - 1;
        _updatedFrame = frame;
        float dt = continuous ? MathF.Max(0f, deltaTime) : -1f;

        if (!continuous)
        {
            _rawPosition = Transform.Position;
            _rawRotation = Transform.Rotation;
        }
        var position = Body(dt);
        var rotation = AimAt(position, dt);
        _rawPosition = position;
        _rawRotation = rotation;
        if (Follow != null) Transform.Position = position;
        if (rotation != Transform.Rotation) Transform.Rotation = rotation;

        if (dt > 0f) _noiseTime += dt * _frequencyGain;
        _state = ApplyNoise(position, rotation);
        _previousStateIsValid = true;
    }

    protected internal override void OnEnabled() => CameraSystem.Install().Add(this);

    protected internal override void OnDisabled()
    {
        CameraSystem.Installed?.Remove(this);
        _previousStateIsValid = false;
    }

    private Vector3 Body(float dt)
    {
        var target = Follow;
        if (!IsAlive(target)) return Transform.Position;

        var frame = BindingRotation(target!);
        var goal = target!.Position + Vector3.Transform(FramedOffset(target, frame), frame);
        if (dt < 0f) return goal;

        // Damp the error in the binding frame so "forward" lag stays forward as the target turns.
        var error = Vector3.Transform(goal - _rawPosition, Quaternion.Conjugate(frame));
        error *= new Vector3(Damping.Factor(_xDamping, dt), Damping.Factor(_yDamping, dt), Damping.Factor(_zDamping, dt));
        return _rawPosition + Vector3.Transform(error, frame);
    }

    private Vector3 FramedOffset(Transform target, Quaternion frame)
    {
        var offset = FollowOffset;
        if (!FrameTargetGroup) return offset;
        var group = GroupOn(target);
        if (group == null || group.IsEmpty) return offset;

        float fit = FitDistance(group.Radius);
        float length = offset.Length();
        var away = length > 1e-4f ? offset / length : -Vector3.UnitZ;
        return offset + away * fit;
    }

    /// <summary>Distance at which a sphere of this radius fits inside the narrower of the two view angles.</summary>
    private float FitDistance(float radius)
    {
        float tanHalfVertical = MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        float halfVertical = MathF.Atan(tanHalfVertical);
        float halfHorizontal = MathF.Atan(tanHalfVertical * Keel.Input.Screen.AspectRatio);
        float half = MathF.Min(halfVertical, halfHorizontal);
        return radius / MathF.Sin(half);
    }

    private CameraTargetGroup? GroupOn(Transform target)
    {
        if (!ReferenceEquals(target, _cachedGroupOwner))
        {
            _cachedGroupOwner = target;
            _cachedGroup = target.GameObject.GetComponent<CameraTargetGroup>();
        }
        return _cachedGroup;
    }

    private Quaternion BindingRotation(Transform target)
    {
        switch (Binding)
        {
            case FollowBinding.WorldSpace:
                return Quaternion.Identity;
            case FollowBinding.LockToTarget:
                return target.Rotation;
            default:
                var forward = target.Forward;
                forward.Y = 0f;
                // Looking straight up or down has no heading: keep the last one.
                if (forward.LengthSquared() > 1e-8f) _lastHeading = Rotations.LookRotation(forward, Vector3.UnitY);
                return _lastHeading;
        }
    }

    private Quaternion AimAt(Vector3 position, float dt)
    {
        Quaternion goal;
        switch (Aim)
        {
            case AimMode.LookAtTarget when IsAlive(LookAt):
                var direction = LookAt!.Position + LookAtOffset - position;
                if (direction.LengthSquared() < 1e-10f) return _rawRotation;
                goal = Rotations.LookRotation(direction, Vector3.UnitY) * ScreenPositionTurn();
                break;
            case AimMode.SameAsFollowTarget when IsAlive(Follow):
                goal = Follow!.Rotation;
                break;
            default:
                // Own rotation, or a look-at mode whose target is missing: keep what the transform says.
                return Transform.Rotation;
        }
        if (dt < 0f) return goal;
        return Quaternion.Normalize(Quaternion.Slerp(_rawRotation, goal, Damping.Factor(_aimDamping, dt)));
    }

    /// <summary>The turn that moves a target seen straight ahead to <see cref="ScreenPosition"/>.</summary>
    private Quaternion ScreenPositionTurn()
    {
        var ndc = _screenPosition * 2f - Vector2.One;
        if (ndc.LengthSquared() < 1e-10f) return Quaternion.Identity;
        float tanHalfVertical = MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        var seen = new Vector3(ndc.X * tanHalfVertical * Keel.Input.Screen.AspectRatio, ndc.Y * tanHalfVertical, 1f);
        return Rotations.FromToRotation(seen, Vector3.UnitZ);
    }

    private CameraState ApplyNoise(Vector3 position, Quaternion rotation)
    {
        var profile = Noise;
        if (profile == null || _amplitudeGain == 0f || profile.Layers.Length == 0) return LensState(position, rotation);

        var positionNoise = Vector3.Zero;
        var rotationNoise = Vector3.Zero;
        uint seed = unchecked((uint)NoiseSeed * 7919u);
        var layers = profile.Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            uint layerSeed = seed + (uint)i * 6u;
            ref readonly var layer = ref layers[i];
            positionNoise += Channels(layer.PositionAmplitude, layer.PositionFrequency, layerSeed);
            rotationNoise += Channels(layer.RotationAmplitude, layer.RotationFrequency, layerSeed + 3u);
        }
        positionNoise *= _amplitudeGain;
        rotationNoise *= _amplitudeGain;
        var shaken = rotation * EulerAngles.ToQuaternion(rotationNoise);
        return LensState(position + Vector3.Transform(positionNoise, rotation), Quaternion.Normalize(shaken));
    }

    private Vector3 Channels(Vector3 amplitude, Vector3 frequency, uint seed) => new(
        amplitude.X * GradientNoise.Sample(_noiseTime * frequency.X + 0.31f, seed),
        amplitude.Y * GradientNoise.Sample(_noiseTime * frequency.Y + 0.57f, seed + 1u),
        amplitude.Z * GradientNoise.Sample(_noiseTime * frequency.Z + 0.79f, seed + 2u));

    private CameraState LensState(Vector3 position, Quaternion rotation) =>
        new(position, rotation, _fieldOfView, _nearClip, FarClip);

    private static bool IsAlive(Transform? t) => t != null && !t.GameObject.IsDestroyed;

    private static float NonNegative(float value) => float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
}
