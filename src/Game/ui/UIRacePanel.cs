using Keel.Effects;
using Keel.Tweening;
using Keel.Timing;
using Keel.UI;
using T1;

/// <summary>
/// The race HUD: the level title, the tutorial layer until the race starts, then the player's speed
/// (bar and readout), place, track progress, a red glow when the player's boat is knocked out and a
/// particle effect while the boat runs at full speed. The bars follow every frame; the texts are
/// refreshed about five times a second from strings built once per value.
/// </summary>
public class UIRacePanel : UIPanel
{
    public const string LevelFormat = "LEVEL {0}";
    public const string PositionFormat = "{0}<size=50>{1}</size>";
    public const string SpeedUnit = "<size=50>KM/H</size>";
    /// <summary>What the readout shows at a speed ratio of 1.</summary>
    public const float SpeedScale = 250f;
    public const float TextRefreshSeconds = 0.2f;
    public const float RaceTitleHeight = 51f;

    /// <summary>Readout texts from 0 up to this are made before the first race, so no refresh has to build one.</summary>
    private const int PrebuiltSpeeds = 300;

    /// <summary>Formatted place texts by 0-based race place, shared by every panel for the life of the process.</summary>
    public static readonly Dictionary<int, string> positions = new();

    private static readonly Dictionary<int, string> speedTexts = new();

    public CanvasGroup? raceUI;
    public CanvasGroup? tutorialUI;
    public Text? levelTitle;
    public Text? speedDisplay;
    public Text? positionDisplay;
    public Image? speedProgress;
    public Image? distanceProgress;
    public Image? killGlow;
    public ParticleSystem? fullSpeedVfx;
    public float updateTimer = TextRefreshSeconds;

    private float _finalDistance = 1f;
    private LevelManager? _levelManager;
    private Boat? _watchedBoat;
    private Tweener<float>? _glowTween;

    /// <summary>The track length the progress bar divides by, known once the game is ready.</summary>
    public float FinalDistance => _finalDistance;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (speedTexts.Count == 0)
            for (int v = 0; v <= PrebuiltSpeeds; v++) speedTexts[v] = v.ToString("D") + SpeedUnit;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _levelManager = The.LevelManager;
        if (_levelManager != null) _levelManager.onRaceStarted += OnRaceStarted;
        GameManager.onGameReady += OnGameReady;
    }

    protected override void OnDisabled()
    {
        if (_levelManager != null) _levelManager.onRaceStarted -= OnRaceStarted;
        _levelManager = null;
        GameManager.onGameReady -= OnGameReady;
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_watchedBoat != null) _watchedBoat.onLiveStateChange -= OnPlayerBoatLiveStateChange;
        _watchedBoat = null;
    }

    /// <summary>The level is built: its number in the title, the race layer hidden, the track length known.</summary>
    public void OnGameReady()
    {
        if (levelTitle != null) levelTitle.Value = string.Format(LevelFormat, GameManager.CurrentLevel);
        if (raceUI != null) raceUI.Alpha = 0f;
        float length = The.LevelManager?.GetTrackLength() ?? 0f;
        // A track without length would divide by zero; the bar then stays empty rather than break.
        if (length > 0f) _finalDistance = length;
        WatchPlayerBoat(The.Player?.Boat);
    }

    public void OnRaceStarted() => SwitchUI();

    /// <summary>The title shrinks to a strip, the tutorial fades out and the race layer fades in.</summary>
    public void SwitchUI()
    {
        if (levelTitle != null) levelTitle.RectTransform.SizeYTo(RaceTitleHeight, 0.25f);
        if (tutorialUI != null) tutorialUI.FadeTo(0f, 0.5f).SetDelay(0.5f);
        if (raceUI != null)
        {
            raceUI.Alpha = 0f;
            raceUI.FadeTo(1f, 0.25f);
        }
    }

    /// <summary>A knock-out flashes the glow from full; a second one within the second starts it again.</summary>
    public void OnPlayerBoatLiveStateChange(bool alive)
    {
        if (alive || killGlow == null) return;
        // One kept tween, played again for every knock-out, so a crash mid-race allocates nothing.
        if (_glowTween is { IsActive: true } && _glowTween.Replay(1f, 0f, 1f)) return;
        killGlow.KillTweens();
        killGlow.Alpha = 1f;
        _glowTween = killGlow.FadeTo(0f, 1f).SetEase(Ease.InSine).SetAutoKill(false);
    }

    // Late in the frame, so the readouts show the frame's own speed, place and distance, whatever order the
    // scene's objects were made in.
    protected override void OnLateFrame()
    {
        if (GameTime.TimePassed == 0f) return;
        var player = The.Player;
        var boat = player?.Boat;
        if (player == null || boat == null) return;

        float ratio = boat.SpeedRatio();
        if (speedProgress != null) speedProgress.FillAmount = ratio;
        CheckSpeedParticle();
        if (distanceProgress != null) distanceProgress.FillAmount = player.Distance / _finalDistance;

        if (updateTimer > 0f)
        {
            updateTimer -= Time.DeltaTime;
            return;
        }
        updateTimer = TextRefreshSeconds;
        if (speedDisplay != null) speedDisplay.Value = SpeedText(ratio);
        UpdatePositionText();
    }

    /// <summary>The readout for a speed ratio: ratio × 250 to the nearest whole number (halves to even), then the unit.</summary>
    public static string SpeedText(float ratio)
    {
        int v = (int)MathF.Round(ratio * SpeedScale, MidpointRounding.ToEven);
        if (!speedTexts.TryGetValue(v, out var text))
        {
            text = v.ToString("D") + SpeedUnit;
            speedTexts[v] = text;
        }
        return text;
    }

    /// <summary>The place text of a 0-based race place, e.g. 1&lt;size=50&gt;ST&lt;/size&gt; for the leader.</summary>
    public static string PositionText(int place)
    {
        if (!positions.TryGetValue(place, out var text))
        {
            text = string.Format(PositionFormat, place + 1, GameUtils.PositionShort(place));
            positions[place] = text;
        }
        return text;
    }

    public void UpdatePositionText()
    {
        // Before the first ordering of the racers the place is unknown (-1): the authored text stays.
        if (positionDisplay != null && The.Player is { positionInRace: >= 0 } player) positionDisplay.Value = PositionText(player.positionInRace);
    }

    /// <summary>The effect runs while the speed bar is full and stops (letting its particles play out) below that.</summary>
    private void CheckSpeedParticle()
    {
        if (fullSpeedVfx == null || speedProgress == null) return;
        bool full = speedProgress.FillAmount >= 1f;
        if (full && !fullSpeedVfx.IsPlaying) fullSpeedVfx.Play(withChildren: true);
        else if (!full && fullSpeedVfx.IsPlaying) fullSpeedVfx.Stop(withChildren: true);
    }

    private void WatchPlayerBoat(Boat? boat)
    {
        if (boat == null || boat == _watchedBoat) return;
        if (_watchedBoat != null) _watchedBoat.onLiveStateChange -= OnPlayerBoatLiveStateChange;
        _watchedBoat = boat;
        boat.onLiveStateChange += OnPlayerBoatLiveStateChange;
    }
}
