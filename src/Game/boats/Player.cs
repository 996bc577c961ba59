using System.Numerics;
using Keel.Input;
using Keel.Scenes;
using Keel.Timing;

/// <summary>
/// The player's driver. A sideways drag anywhere on the screen moves the boat's target offset; a
/// finger resting near the edge it was moving towards keeps it drifting that way. A touch switches the
/// engine on and starts the race; lifting the last finger switches it off. It also moves the two
/// follow targets the race camera frames.
/// </summary>
public class Player : Driver
{
    public const float Sensitivity = 0.8f;
    public const float GroundedGain = 0.03f;
    public const float AirborneGain = 0.015f;
    /// <summary>A finger that moved less than 2 scaled pixels in a frame counts as resting.</summary>
    public const float MinDragSquared = 4f;
    public const float LookAhead = 25f;
    public const float OrientationRate = 4f;
    public const float CameraWeight = 0.8f;
    public const float CameraRadius = 2f;

    public Transform? forwardFollow;
    public Transform? boatFollow;
    public float sideScrollingSpeed = 0.1f;

    private float _offset;
    private Quaternion _orientation;
    private float _sideWidth;
    private float _lastDelta;

    public float LastDelta => _lastDelta;
    public float Offset => _offset;

    protected override void OnCreated() => _sideWidth = Screen.Width / 5f;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Controls.OnInputStarted += ControlsOnOnInputStarted;
        Controls.OnInputEnded += ControlsOnOnInputEnded;
        Controls.OnInputUpdate += OnInputUpdate;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Controls.OnInputStarted -= ControlsOnOnInputStarted;
        Controls.OnInputEnded -= ControlsOnOnInputEnded;
        Controls.OnInputUpdate -= OnInputUpdate;
    }

    public override void SetBoat(Boat boat)
    {
        base.SetBoat(boat);
        boat.onLiveStateChange += OnBoatLiveToggle;
        OverrideOffset(-boat.Transform.Position.X);
        boat.SetOffsetToSide(_offset, true);
    }

    /// <summary>Replaces the player's steering target, kept inside the drivable band.</summary>
    public void OverrideOffset(float offset)
    {
        var sides = Boat.Sides();
        _offset = Math.Clamp(offset, sides.X, sides.Y);
    }

    public float ModifyBySensitivity(float offset) => offset * Sensitivity;

    public override void OnFinishReached()
    {
        base.OnFinishReached();
        if (LevelFinished) The.LevelManager?.CompleteLevel();
    }

    public void ControlsOnOnInputStarted(Finger finger)
    {
        if (_boat == null) return;
        _boat.ToggleEngine(true);
        The.LevelManager?.StartRace();
    }

    /// <summary>The lifting finger is still counted while its up notification runs: one means the last one.</summary>
    public void ControlsOnOnInputEnded()
    {
        if (_boat == null) return;
        if (Touch.CountFingersNotOverUI() == 1) _boat.ToggleEngine(false);
    }

    /// <summary>Moving the finger right lowers the offset, which moves the boat right.</summary>
    public void OnInputUpdate(Finger finger, Vector2 normalized)
    {
        if (_boat == null) return;
        var delta = finger.ScaledDelta;
        if (delta.LengthSquared() < MinDragSquared)
        {
            SideScrolling(finger);
            return;
        }
        float gain = _boat.IsGrounded() ? GroundedGain : AirborneGain;
        float change = -gain * ModifyBySensitivity(delta.X);
        OverrideOffset(_offset + change);
        _lastDelta = change;
        _boat.SetOffsetToSide(_offset, false);
    }

    /// <summary>A resting finger in the edge band the last drag went towards keeps the boat drifting.</summary>
    private void SideScrolling(Finger finger)
    {
        float x = finger.ScreenPosition.X;
        float step;
        if (x > Screen.Width - _sideWidth && _lastDelta < 0f) step = -sideScrollingSpeed;
        else if (x < _sideWidth && _lastDelta > 0f) step = sideScrollingSpeed;
        else return;
        OverrideOffset(_offset + step);
        _boat!.SetOffsetToSide(_offset, false);
    }

    public void OnBoatLiveToggle(bool alive)
    {
        if (alive)
        {
            if (boatFollow != null) The.CameraManager?.AddToGroup(boatFollow, CameraWeight, CameraRadius);
            return;
        }
        if (forwardFollow != null && _boat != null) forwardFollow.Position = _boat.Transform.Position;
        if (boatFollow != null) The.CameraManager?.RemoveFromGroup(boatFollow);
    }

    protected override void OnPhysicsStep()
    {
        if (_boat is not { IsDestroyed: false } boat || !boat.IsAlive() || boat.Spline is not { } spline) return;
        float dt = Time.DeltaTime;
        var sample = boat.Sample;
        var bodyPosition = boat.Rb?.Position ?? boat.Transform.Position;

        var ahead = The.LevelManager?.GetPositionFromDistance(spline, sample.distance + LookAhead)
            ?? spline.EvaluatePositionAtDistance(sample.distance + LookAhead);
        ahead.Y = bodyPosition.Y;
        _orientation = Quaternion.Lerp(_orientation, boat.Orientation, MathF.Min(dt * OrientationRate, 1f));

        boatFollow?.SetPositionAndRotation(bodyPosition, _orientation);
        forwardFollow?.SetPositionAndRotation(ahead - sample.right * boat.CurrentOffset, _orientation);
    }
}
