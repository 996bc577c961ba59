using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

/// <summary>
/// A computer-driven racer. It never looks at the other racers: once the race has started it keeps the
/// engine on, takes a new random line every 2 to 5 seconds and, at each change, samples its speed
/// multiplier from its behaviour's schedule over the fraction of the track covered. A label over its
/// boat shows its place.
/// </summary>
public class BotDriver : Driver
{
    public const string PositionFormat = "{0}<size=50>{1}</size>";

    /// <summary>Label texts by race place, shared by every bot and filled on first use of a place.</summary>
    public static readonly Dictionary<int, string> positions = new();

    private BotBehaviourData? _botBehaviour;
    private GameObject? _positionObject;
    private Text? _positionText;
    private float _turnProgress = 2f;
    private bool _driving;

    public BotBehaviourData? Behaviour => _botBehaviour;
    public bool Driving => _driving;
    /// <summary>Seconds until the next change of line.</summary>
    public float TurnCountdown => _turnProgress;
    public GameObject? PositionObject => _positionObject;

    public override void SetBoat(Boat boat)
    {
        base.SetBoat(boat);
        _turnProgress = GameRandom.Shared.Range(1f, 3f);
        boat.SetSpeedMultiplier(GameRandom.Shared.Range(1.2f, 1.5f));
        CreatePositionLabel();
    }

    /// <summary>The schedule's first factor replaces the random multiplier; without a schedule the random one stays.</summary>
    public void SetBehaviour(BotBehaviourData? data)
    {
        _botBehaviour = data;
        if (data is { settings.Count: > 0 } && _boat != null) _boat.SetSpeedMultiplier(data.StartSpeedModifier);
    }

    /// <summary>Starts driving; called on every touch of the player, harmless when already driving.</summary>
    public void StartRace()
    {
        _driving = true;
        // Touches after this bot's finish must not bring back the label it hid there.
        if (!LevelFinished) _positionObject?.SetActive(true);
    }

    public override void OnFinishReached()
    {
        base.OnFinishReached();
        _positionObject?.SetActive(false);
    }

    public override void GameUpdate(float deltaTime)
    {
        if (_boat == null || !_driving) return;
        _boat.ToggleEngine(true);
        _turnProgress -= deltaTime;
        if (_turnProgress < 0f) ChangeLine();
        UpdatePositionText();
    }

    public float GetTrackProgress()
    {
        float length = The.LevelManager?.GetTrackLength() ?? 0f;
        return _boat == null || length <= 0f ? 0f : _boat.GetTotalDistance() / length;
    }

    /// <summary>
    /// The schedule's factor at the bot's progress: blended between the last point below the progress
    /// and the one after it; the last point's factor past the end and, as the schedule reads, before
    /// the first point too.
    /// </summary>
    public float CalculatedWantedSpeed() =>
        _botBehaviour?.SpeedModifierAt(GetTrackProgress()) ?? BotBehaviourData.DefaultSpeedModifier;

    public void UpdatePositionText()
    {
        int place = positionInRace;
        if (!positions.TryGetValue(place, out var text))
        {
            text = string.Format(PositionFormat, place + 1, GameUtils.PositionShort(place));
            positions[place] = text;
        }
        if (_positionText != null) _positionText.Value = text;
        if (_positionObject != null && _boat != null) _positionObject.Transform.Position = _boat.Transform.Position;
    }

    private void ChangeLine()
    {
        _turnProgress = GameRandom.Shared.Range(2f, 5f);
        var sides = Boat.Sides();
        _boat!.SetOffsetToSide(GameRandom.Shared.Range(sides.X, sides.Y), false);
        // Without a schedule the bot keeps the multiplier it was given.
        if (_botBehaviour is { settings.Count: > 0 }) _boat.SetSpeedMultiplier(CalculatedWantedSpeed());
    }

    /// <summary>The place label lives on the world canvas; without a template or a canvas the bot races unlabelled.</summary>
    private void CreatePositionLabel()
    {
        var template = The.Resources?.boatPositionText;
        var canvas = The.WorldCanvas;
        if (template == null || canvas == null) return;
        _positionObject = Instantiate(template, canvas.Transform);
        _positionText = _positionObject.GetComponentInChildren<Text>(includeInactive: true);
        _positionObject.SetActive(false);
    }
}
