using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>
/// The game's hub for finger input: it listens to the touch library and republishes the steering
/// finger as static events, with a switch that mutes steering.
/// </summary>
public class Controls : Component
{
    private static bool _enabled = true;

    /// <summary>Each frame for the steering finger, with the input measured from where it went down.</summary>
    public static event Action<Finger, Vector2> OnInputUpdate = delegate { };

    /// <summary>A valid finger went down.</summary>
    public static event Action<Finger> OnInputStarted = delegate { };

    /// <summary>A valid finger went up.</summary>
    public static event Action OnInputEnded = delegate { };

    public bool firstTouchOnly = true;

    private float _aspectRatio = 1f;
    private readonly List<Finger> _fingers = new();

    /// <summary>The steering switch (static: shared by every instance); the component's own flag stays reachable as base.Enabled.</summary>
    public static new bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    protected override void OnCreated()
    {
        Touch.FingerDown += OnFingerDown;
        Touch.FingerUp += OnFingerUp;
    }

    protected override void OnStarted() => _aspectRatio = Camera.Main?.Aspect ?? Screen.AspectRatio;

    protected override void OnDestroyed()
    {
        Touch.FingerDown -= OnFingerDown;
        Touch.FingerUp -= OnFingerUp;
    }

    protected override void OnFrame()
    {
        Touch.GetFingers(_fingers);
        foreach (var finger in _fingers)
        {
            if (!finger.IsActive) continue;
            Process(finger);
            if (firstTouchOnly) break;
        }
    }

    private static bool IsValid(Finger finger) => _enabled && finger.IsActive && !finger.StartedOverUI;

    private static void OnFingerDown(Finger finger)
    {
        var p = finger.ScreenPosition;
        if (p.X < 0 || p.X > Screen.Width || p.Y < 0 || p.Y > Screen.Height) return;
        if (IsValid(finger)) OnInputStarted(finger);
    }

    private static void OnFingerUp(Finger finger)
    {
        if (IsValid(finger)) OnInputEnded();
    }

    /// <summary>Input in screen heights from the finger's start point: 1/30 of the height is full deflection.</summary>
    private void Process(Finger finger)
    {
        if (!IsValid(finger)) return;
        var moved = finger.ScreenPosition - finger.StartScreenPosition;
        var input = new Vector2(_aspectRatio * 2f * moved.X / Screen.Width * 15f, 2f * moved.Y / Screen.Height * 15f);
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        OnInputUpdate(finger, input);
    }
}
