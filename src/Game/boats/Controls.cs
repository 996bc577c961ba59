using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>
/// The game's hub for finger input: listens to the touch notifications and republishes them as static
/// events any part of the game can subscribe to without a reference to the component. The static
/// switch <see cref="Enabled"/> mutes steering while a level loads and after it ends. The events and
/// the switch outlive scenes, so subscribers unsubscribe themselves.
/// </summary>
public class Controls : Component
{
    /// <summary>Full deflection is reached at 1/30 of the screen height from where the finger went down.</summary>
    public const float Sensitivity = 15f;

    private static bool _enabled = true;

    /// <summary>Each frame for the steering finger: the finger and its input within the unit circle.</summary>
    public static event Action<Finger, Vector2> OnInputUpdate = delegate { };

    /// <summary>Each frame for the steering finger, after <see cref="OnInputUpdate"/>; zero when the input ends or the controls are turned off.</summary>
    public static event Action<Vector2> OnInputChanged = delegate { };

    /// <summary>A valid finger went down.</summary>
    public static event Action<Finger> OnInputStarted = delegate { };

    /// <summary>A valid finger went up, a second finger cancelled the input, or the controls were turned off.</summary>
    public static event Action OnInputEnded = delegate { };

    /// <summary>The switch changed value.</summary>
    public static event Action<bool> OnControlsToggled = delegate { };

    /// <summary>Any finger went down inside the screen, not over the UI.</summary>
    public static event Action OnEnvironmentTap = delegate { };

    /// <summary>Any finger went down inside the screen.</summary>
    public static event Action OnScreenTap = delegate { };

    /// <summary>When false, input is ignored while more than one finger is on the screen.</summary>
    public bool allowMultiTouch = true;

    /// <summary>When true, only the first active finger of each frame steers.</summary>
    public bool firstTouchOnly = true;

    private float _aspectRatio = 1f;
    private bool _waitForInputEnd;

    /// <summary>
    /// The steering switch (static: shared by every instance; the component's own flag stays reachable as
    /// base.Enabled). Every disable ends the input, even when already off, so a held engine is released.
    /// </summary>
    public static new bool Enabled
    {
        get => _enabled;
        set
        {
            if (!value)
            {
                OnInputChanged(Vector2.Zero);
                OnInputEnded();
            }
            if (value == _enabled) return;
            _enabled = value;
            OnControlsToggled(value);
        }
    }

    /// <summary>True from a valid finger-down until a second finger cancels the input.</summary>
    public bool WaitingForInputEnd => _waitForInputEnd;

    protected override void OnCreated()
    {
        Enabled = true;
        Touch.FingerDown += OnFingerDown;
        Touch.FingerUp += OnFingerUp;
    }

    protected override void OnDestroyed()
    {
        Touch.FingerDown -= OnFingerDown;
        Touch.FingerUp -= OnFingerUp;
    }

    protected override void OnStarted()
    {
        var camera = Camera.Main;
        _aspectRatio = camera != null ? camera.Aspect : Screen.AspectRatio;
    }

    protected override void OnFrame()
    {
        var fingers = Touch.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            // Fingers over the UI right now are left out; those that only started there are refused as invalid.
            if (finger.IsOverUI || !finger.IsActive) continue;
            Process(finger);
            if (firstTouchOnly) break;
        }
    }

    private void OnFingerDown(Finger finger)
    {
        if (!IsInsideScreen(finger.ScreenPosition)) return;
        if (!finger.StartedOverUI) OnEnvironmentTap();
        OnScreenTap();
        if (!IsValid(finger)) return;
        if (!HasMultipleFingers())
        {
            _waitForInputEnd = true;
            OnInputStarted(finger);
            return;
        }
        _waitForInputEnd = false;
        EndInput();
    }

    private void OnFingerUp(Finger finger)
    {
        if (IsValid(finger)) EndInput();
    }

    // A finger that went down outside the screen raised nothing, so it neither steers nor ends the input later.
    private static bool IsValid(Finger finger) =>
        _enabled && finger.IsActive && !finger.StartedOverUI && IsInsideScreen(finger.StartScreenPosition);

    private static bool IsInsideScreen(Vector2 position) =>
        position.X >= 0 && position.X <= Screen.Width && position.Y >= 0 && position.Y <= Screen.Height;

    private bool HasMultipleFingers() => !allowMultiTouch && Touch.Fingers.Count > 1;

    private static void EndInput()
    {
        OnInputEnded();
        OnInputChanged(Vector2.Zero);
    }

    private void Process(Finger finger)
    {
        if (!IsValid(finger) || HasMultipleFingers()) return;
        var input = InputOf(finger.ScreenPosition - finger.StartScreenPosition, _aspectRatio);
        OnInputUpdate(finger, input);
        OnInputChanged(input);
    }

    /// <summary>
    /// Steering input for a finger moved by <paramref name="offset"/> pixels from where it went down:
    /// both axes in screen heights (the aspect ratio evens out the width), kept within the unit circle.
    /// </summary>
    public static Vector2 InputOf(Vector2 offset, float aspectRatio)
    {
        float x = aspectRatio * 2f * offset.X / Screen.Width * Sensitivity;
        float y = 2f * offset.Y / Screen.Height * Sensitivity;
        float lengthSquared = x * x + y * y;
        if (lengthSquared > 1f)
        {
            float length = MathF.Sqrt(lengthSquared);
            x /= length;
            y /= length;
        }
        return new Vector2(x, y);
    }
}
