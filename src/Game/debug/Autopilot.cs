using System.Numerics;
using Keel.Input;
using Keel.Timing;
using Keel.UI;
using QuenorSpace;
using T1;

/// <summary>
/// A built-in pilot that plays the game with one finger, through the same input path as a mouse or a touch
/// screen: installed as Touch's input source, it decides at the start of each frame from what the last frame
/// showed (the track ahead, the boat, the result panel) and then presses, drags or lifts. It holds the finger
/// down to drive, drags sideways to steer around what lies ahead, lifts when the boat finishes and taps the next
/// button of the result panel. Like a player it accepts the consent popup and closes an interstitial once its
/// close button shows. It never touches the game's state.
/// </summary>
public sealed class Autopilot : IInputSource
{
    public const int FingerId = 0;
    /// <summary>How long the pilot looks at a button it is about to tap (the result panel's next, consent, an ad's close), seconds.</summary>
    public const float ResultPause = 1f;
    /// <summary>Where on the screen the finger goes down to drive, as a share of the width and height.</summary>
    public static readonly Vector2 GripPoint = new(0.5f, 0.35f);
    /// <summary>The way the boat's speed should carry it before the pilot checks that it did move.</summary>
    public const float HeldUpWay = 12f;

    private readonly ScriptedInput _fingers = new();
    private readonly AutopilotLookAhead _lookAhead = new();
    private LevelManager? _level;
    private UILevelCompletePanel? _panel;
    private bool _holding;
    private bool _tapping;
    private Vector2 _fingerAt;
    private double _panelSeenAt = -1;
    private double _serviceSeenAt = -1;
    private float _progressSince = -1;
    private float _expectedWay;

    /// <summary>How many times the pilot's finger went down: grips to drive and taps on the result panel.</summary>
    public int Presses { get; private set; }

    public void Poll(List<PointerState> pointers, HashSet<Key> keysHeld)
    {
        Decide();
        _fingers.Poll(pointers, keysHeld);
    }

    private void Decide()
    {
        if (_tapping)
        {
            // A tap is a press in one frame and a lift in the next, at the same place.
            _fingers.Release(FingerId);
            _tapping = false;
            return;
        }
        if (ServiceButtonShown() is { } service)
        {
            Lift();
            TapAfterPause(service, ref _serviceSeenAt);
            return;
        }
        _serviceSeenAt = -1;
        var level = The.LevelManager;
        if (level == null || level.IsDestroyed || The.CoreManager is not { GameReady: true })
        {
            Lift();
            return;
        }
        if (!ReferenceEquals(level, _level)) EnterLevel(level);
        if (PanelShown() is { } next)
        {
            Lift();
            TapAfterPause(next, ref _panelSeenAt);
            return;
        }
        _panelSeenAt = -1;
        var player = The.Player;
        if (!Controls.Enabled || player?.Boat is not { IsDestroyed: false } boat || player.LevelFinished)
        {
            Lift();
            return;
        }
        Drive(level, player, boat);
    }

    private void EnterLevel(LevelManager level)
    {
        _level = level;
        _panel = The.UIManager?.GetComponentInChildren<UILevelCompletePanel>(includeInactive: true);
        _lookAhead.Clear();
        _holding = false;
        _progressSince = -1;
    }

    private Button? PanelShown() =>
        _panel is { IsDestroyed: false } panel && panel.GameObject.ActiveInHierarchy && panel.nextBtn is { IsDestroyed: false } button
            ? button
            : null;

    /// <summary>The consent popup's accept button, or an interstitial's close button once it shows; they come over the race.</summary>
    private static Button? ServiceButtonShown()
    {
        if (GdprPopup.instance is { IsShown: true } popup)
            foreach (var accept in popup.acceptButtons)
                if (accept is { IsDestroyed: false } && accept.GameObject.ActiveInHierarchy) return accept;
        if (QuenorAds.sdk is QuenorHouseAds { interstitialScreen: { IsDestroyed: false, IsOpen: true } screen }
            && screen.closeButton is { IsDestroyed: false } close && close.GameObject.ActiveInHierarchy)
            return close;
        return null;
    }

    /// <summary>A button is tapped after a look at it once it takes a press, as a player reads before tapping.</summary>
    private void TapAfterPause(Button button, ref double seenAt)
    {
        if (!button.IsInteractable())
        {
            seenAt = -1;
            return;
        }
        if (seenAt < 0) seenAt = Time.UnscaledTime;
        if (Time.UnscaledTime - seenAt < ResultPause) return;
        var rect = RectTransform.Of(button.GameObject).GetWorldBounds();
        _fingers.Press(FingerId, rect.Center);
        Presses++;
        _tapping = true;
        seenAt = Time.UnscaledTime;
    }

    private void Drive(LevelManager level, Player player, Boat boat)
    {
        if (!_holding)
        {
            Grip();
            return;
        }
        if (!boat.IsAlive() || boat.Spline is not { } spline)
        {
            // What was seen before the wreck no longer lies ahead of where the boat comes back.
            _lookAhead.Clear();
            _progressSince = -1;
            return;
        }

        var sides = Boat.Sides();
        float distance = level.ToTrackDistance(spline, boat.Sample.distance);
        _lookAhead.Probe(level, distance, sides);
        if (IsHeldUp(distance, boat.GetSpeed())) _lookAhead.MarkBlocked(distance, boat.CurrentOffset, sides);
        float wanted = _lookAhead.ChooseOffset(distance, boat.CurrentOffset, sides);
        Steer(player, boat, wanted);
    }

    /// <summary>
    /// True when the boat made less than a third of the way its own speed should have carried it over the last
    /// <see cref="HeldUpWay"/> metres of that way: it is pressed against something.
    /// </summary>
    private bool IsHeldUp(float distance, float speed)
    {
        if (_progressSince < 0)
        {
            _progressSince = distance;
            _expectedWay = 0f;
            return false;
        }
        _expectedWay += speed * Time.DeltaTime;
        if (_expectedWay < HeldUpWay) return false;
        bool heldUp = distance - _progressSince < HeldUpWay / 3f;
        _progressSince = distance;
        _expectedWay = 0f;
        return heldUp;
    }

    /// <summary>
    /// A drag right lowers the player's target offset by the gain per scaled pixel; a move under the player's
    /// resting threshold would not steer at all, so small corrections wait until they are worth a drag.
    /// </summary>
    private void Steer(Player player, Boat boat, float wanted)
    {
        float change = wanted - player.Offset;
        float gain = (boat.IsGrounded() ? Player.GroundedGain : Player.AirborneGain) * Player.Sensitivity;
        float scaled = -change / gain;
        if (scaled * scaled < Player.MinDragSquared * 1.2f) return;
        float pixels = scaled / Touch.DensityScale;
        float x = _fingerAt.X + pixels;
        // A finger resting near the screen's edge drifts the boat, and one off the screen is lost: take it off
        // and put it down again at the grip point (one frame without the finger costs nothing while coasting).
        float edge = Screen.Width / 5f + 8f;
        if (x < edge || x > Screen.Width - edge)
        {
            Lift();
            return;
        }
        _fingerAt = _fingerAt with { X = x };
        _fingers.Move(FingerId, _fingerAt);
    }

    private void Grip()
    {
        _fingerAt = new Vector2(Screen.Width * GripPoint.X, Screen.Height * GripPoint.Y);
        _fingers.Press(FingerId, _fingerAt);
        Presses++;
        _holding = true;
    }

    private void Lift()
    {
        if (!_holding) return;
        _fingers.Release(FingerId);
        _holding = false;
    }
}
