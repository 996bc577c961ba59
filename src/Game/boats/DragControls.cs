using System.Numerics;
using Keel.Input;
using Keel.Scenes;

/// <summary>
/// A second finger hub of the same shape as <see cref="Controls"/> that republishes a single finger's
/// vertical movement per frame, in pixels. The race does not listen to it; scrolling screens may.
/// </summary>
public class DragControls : Component
{
    private static bool _enabled = true;

    /// <summary>The valid finger's vertical screen movement of this frame, in pixels; 0 when the input ends.</summary>
    public static event Action<float> OnInputChanged = delegate { };

    /// <summary>A single valid finger went down, at this screen position.</summary>
    public static event Action<Vector2> OnInputStarted = delegate { };

    public static event Action OnInputEnded = delegate { };

    public static event Action<bool> OnControlsToggled = delegate { };

    /// <summary>The switch, shared by every instance; every disable ends the input, even when already off.</summary>
    public static new bool Enabled
    {
        get => _enabled;
        set
        {
            if (!value)
            {
                OnInputChanged(0f);
                OnInputEnded();
            }
            if (value == _enabled) return;
            _enabled = value;
            OnControlsToggled(value);
        }
    }

    protected override void OnCreated()
    {
        Touch.FingerDown += OnFingerDown;
        Touch.FingerUp += OnFingerUp;
        Touch.FingerUpdate += OnFingerUpdate;
    }

    protected override void OnDestroyed()
    {
        Touch.FingerDown -= OnFingerDown;
        Touch.FingerUp -= OnFingerUp;
        Touch.FingerUpdate -= OnFingerUpdate;
    }

    private static bool IsValid(Finger finger) => _enabled && finger.IsActive && !finger.StartedOverUI;

    private static void OnFingerUpdate(Finger finger)
    {
        if (IsValid(finger)) OnInputChanged(finger.ScreenDelta.Y);
    }

    private static void OnFingerDown(Finger finger)
    {
        if (!IsValid(finger)) return;
        if (Touch.Fingers.Count > 1) EndInput();
        else OnInputStarted(finger.StartScreenPosition);
    }

    private static void OnFingerUp(Finger finger)
    {
        if (IsValid(finger)) EndInput();
    }

    private static void EndInput()
    {
        OnInputEnded();
        OnInputChanged(0f);
    }
}
