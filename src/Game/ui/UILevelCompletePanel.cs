using System.Globalization;
using System.Numerics;
using Keel.Scenes;
using Keel.Timing;
using Keel.Tweening;
using Keel.UI;
using T1;

/// <summary>
/// The result screen shown when the player crosses the finish. A finish banner and the player's place slide in,
/// then the full screen builds up piece by piece: the level just completed, the caption, two flags, the place
/// between its frame decorations, the results block and the next button. The next button reloads the game
/// scene (which builds the next level from the save), or, when an interstitial is ready, first counts down
/// "AD IN 3, 2, 1" and asks for the ad.
/// </summary>
public class UILevelCompletePanel : UIPanel
{
    public const string PlaceFormat = "{0}<size=50>{1}</size>";
    public const string AdCountdownFormat = "AD IN {0}";
    /// <summary>Interstitials on the level-complete path ask for the default placement.</summary>
    public const string AdPlacement = "";
    public const float AdCountdownSeconds = 3f;
    /// <summary>A piece of the result screen popping in.</summary>
    public const string PopSound = "ui_pop";
    /// <summary>Each number of the ad countdown, and its end.</summary>
    public const string CountdownTickSound = "countdown_tick";
    public const string CountdownGoSound = "countdown_go";

    /// <summary>Length of the base panel fade-in.</summary>
    public const float PanelFadeSeconds = 0.25f;
    /// <summary>The pause between the finish stage and the full result screen.</summary>
    public const float FinishStagePause = 1f;

    public Text? levelText;
    public Text? onFinishPositionText;
    public Text? resultText;
    public Text? positionText;
    public Text? adProgressText;
    public Image? adProgress;
    public Button? nextBtn;
    public Image? leftFlag;
    public Image? rightFlag;
    public ImageSwapper? leftFrameImg;
    public ImageSwapper? rightFrameImg;
    public RectTransform? results;
    public Image? positionGlow;
    public CanvasGroup? fullPanelGroup;
    public CanvasGroup? onFinishPositionGroup;
    public CanvasGroup? onFinishBannerGroup;
    /// <summary>The results block's place among the racers ("2 / 6").</summary>
    public Text? racePlaceText;
    /// <summary>The results block's next level ("LEVEL 8").</summary>
    public Text? nextLevelText;
    /// <summary>The results block's race time in seconds ("17.5 s").</summary>
    public Text? raceTimeText;

    private Utils.Timer? _timer;
    private Sequence? _showAnimation;
    private float _glowAlpha = 1f;
    private int _shownCountdown = -1;
    private bool _continued;
    private readonly Action _activateFullPanel;
    private readonly Action _playFinishSound;
    private readonly Action _playPop;
    private readonly Action _showAd;

    public UILevelCompletePanel()
    {
        _activateFullPanel = ActivateFullPanel;
        _playFinishSound = PlayFinishSound;
        _playPop = PlayPop;
        _showAd = ShowAd;
    }

    /// <summary>The running show animation, if any: the panel takes no input until it ends.</summary>
    public Sequence? ShowAnimation => _showAnimation;

    /// <summary>Whether the ad countdown runs.</summary>
    public bool CountingDown => _timer != null;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (positionGlow != null) _glowAlpha = positionGlow.Alpha;
        nextBtn?.OnClick.AddListener(OnNext);
    }

    public override void Show(bool animate)
    {
        // A show that is still building up ends where it would have: a second show starts from the finished screen.
        _showAnimation?.Kill(complete: true);
        _showAnimation = null;
        if (!animate)
        {
            // The authored panel keeps the full screen hidden for the show animation; shown at once, the player
            // still needs the finished screen and its next button, as the animation leaves it.
            ActivateFullPanel();
            if (onFinishBannerGroup != null) onFinishBannerGroup.Alpha = 0f;
            if (onFinishPositionGroup != null) onFinishPositionGroup.Alpha = 0f;
        }
        // Animated, the base runs CreateShowAnimation and activates the panel when it ends; at once, it activates it now.
        base.Show(animate);

        int place = Math.Max(0, The.Player?.positionInRace ?? 0);
        string placeText = string.Format(PlaceFormat, place + 1, GameUtils.PositionShort(place));
        if (onFinishPositionText != null) onFinishPositionText.Value = placeText;
        if (positionText != null) positionText.Value = placeText;
        // The level completion has already advanced the saved level.
        int next = GameManager.CurrentLevel;
        if (levelText != null) levelText.Value = "LEVEL " + (next - 1).ToString("D");
        if (nextLevelText != null) nextLevelText.Value = "LEVEL " + next.ToString("D");
        if (racePlaceText != null)
        {
            int racers = The.LevelManager?.Drivers.Count ?? 0;
            racePlaceText.Value = racers > place ? $"{place + 1} / {racers}" : (place + 1).ToString("D");
        }
        if (raceTimeText != null)
        {
            double seconds = The.LevelManager?.RaceSeconds ?? -1;
            raceTimeText.Value = seconds >= 0 ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-";
        }
        AdCountdownBlock()?.SetActive(false);
        leftFrameImg?.Set(place);
        rightFrameImg?.Set(place);
    }

    /// <summary>
    /// The whole show: the panel fades in, the finish stage slides in, and after a pause the full screen builds up.
    /// Start values are applied now, so every element waits at its start until its own tween begins.
    /// </summary>
    public override Tween CreateShowAnimation()
    {
        Deactivate();
        var sequence = CreateBaseShowAnimation();
        _showAnimation = sequence;
        float baseLength = sequence.Duration();
        var initial = CreateInitialSequence();
        float initialLength = initial.Duration();
        float full = baseLength + initialLength + FinishStagePause;

        sequence.Append(initial);
        sequence.AppendInterval(FinishStagePause);
        sequence.AppendCallback(_activateFullPanel);
        if (fullPanelGroup != null) sequence.Append(fullPanelGroup.FadeTo(1f, 0.25f).From(0f));
        // The finish stage gives way to the full screen rather than showing through it.
        if (onFinishBannerGroup != null) sequence.Insert(full, onFinishBannerGroup.FadeTo(0f, 0.25f));
        if (onFinishPositionGroup != null) sequence.Insert(full, onFinishPositionGroup.FadeTo(0f, 0.25f));
        if (levelText != null)
        {
            sequence.InsertCallback(sequence.Duration(), _playPop);
            sequence.Append(levelText.Transform.ScaleTo(1f, 0.25f).From(Vector3.Zero));
        }
        if (resultText != null) sequence.Insert(full + 0.1f, resultText.FadeTo(1f, 0.25f).From(0f));
        InsertFlag(sequence, leftFlag, full + 0.25f, -700f, -514f);
        InsertFlag(sequence, rightFlag, full + 0.25f, 700f, 514f);
        if (positionText != null) sequence.InsertCallback(full + 0.45f, _playPop);
        if (results != null) sequence.InsertCallback(full + 0.55f, _playPop);
        if (positionText != null) sequence.Insert(full + 0.45f, positionText.Transform.ScaleTo(1f, 0.25f).From(Vector3.Zero).SetEase(Ease.OutBack));
        if (results != null) sequence.Insert(full + 0.55f, results.Transform.ScaleTo(1f, 0.25f).From(Vector3.Zero).SetEase(Ease.OutBack));
        if (positionGlow != null) sequence.Join(positionGlow.FadeTo(_glowAlpha, 0.25f).From(0f).SetEase(Ease.Linear));
        if (nextBtn != null)
        {
            // The button waits half a second before it pops; a callback placed first would stretch that wait.
            float popAt = sequence.Duration() + 0.5f;
            sequence.Append(nextBtn.Transform.ScaleTo(1f, 0.25f).From(Vector3.Zero).SetEase(Ease.OutBack).SetDelay(0.5f));
            sequence.InsertCallback(popAt, _playPop);
        }
        return sequence;
    }

    /// <summary>The finish stage: the banner slides in from the left, the place from the right; the finish sound plays.</summary>
    public Sequence CreateInitialSequence()
    {
        var sequence = Tweens.Sequence();
        if (onFinishBannerGroup != null)
        {
            sequence.Append(RectTransform.Of(onFinishBannerGroup.GameObject).AnchorMoveXTo(0f, 0.25f).From(-300f));
            sequence.Join(onFinishBannerGroup.FadeTo(1f, 0.2f).From(0f));
        }
        sequence.InsertCallback(0.25f, _playFinishSound);
        if (onFinishPositionGroup != null)
        {
            sequence.Insert(0.2f, RectTransform.Of(onFinishPositionGroup.GameObject).AnchorMoveXTo(0f, 0.25f).From(300f));
            sequence.Join(onFinishPositionGroup.FadeTo(1f, 0.2f).From(0f));
        }
        return sequence;
    }

    /// <summary>The next button: continue at once, or count down to an interstitial when one is ready.</summary>
    public void OnNext()
    {
        if (_continued || _timer != null) return;
        // The button pulses instead of shrinking when pressed, so its click is played here.
        The.Sounds?.uiClick?.Play();
        if (!AdsController.IsInterstitialAvailable(AdPlacement))
        {
            Continue();
            return;
        }
        ShowAdIn();
    }

    /// <summary>The button gives way to the ad countdown block, and a 3 s countdown to the interstitial starts.</summary>
    public void ShowAdIn()
    {
        if (nextBtn != null)
        {
            nextBtn.Interactable = false;
            // The pulse would fight the shrink for the button's scale.
            nextBtn.GetComponent<YoYoUIButton>()?.Stop();
            nextBtn.Transform.ScaleTo(0f, 0.25f).SetEase(Ease.InBack);
        }
        // The block's own entry animation (a scale from nothing) plays as it is activated.
        AdCountdownBlock()?.SetActive(true);
        _shownCountdown = -1;
        _timer = new Utils.Timer(AdCountdownSeconds, _showAd);
    }

    public void ShowAd()
    {
        The.Sounds?.SfxPlay(CountdownGoSound);
        AdsController.ShowInterstitial(AdPlacement);
        _timer = null;
        Continue();
    }

    /// <summary>Reloads the game scene, which reads the advanced level from the save; only the first call does.</summary>
    public void Continue()
    {
        if (_continued) return;
        _continued = true;
        if (nextBtn != null) nextBtn.Interactable = false;
        SceneSystem.ReloadActive();
    }

    public void ActivateFullPanel() => fullPanelGroup?.GameObject.SetActive(true);

    protected override void OnFrame()
    {
        var timer = _timer;
        if (timer == null) return;
        if (adProgress != null) adProgress.FillAmount = Math.Clamp(timer.Progress(), 0f, 1f);
        int left = (int)MathF.Ceiling(AdCountdownSeconds - timer.time);
        // Written only when the number changes, so the countdown allocates three strings in all.
        if (left != _shownCountdown && adProgressText != null)
        {
            _shownCountdown = left;
            adProgressText.Value = string.Format(AdCountdownFormat, left);
            if (left > 0) The.Sounds?.SfxPlay(CountdownTickSound);
        }
        timer.Run(Time.DeltaTime);
    }

    protected override void OnDestroyed() => _showAnimation?.Kill();

    /// <summary>The panel fades in over a quarter second; earlier tweens of its transform stop.</summary>
    private Sequence CreateBaseShowAnimation()
    {
        var sequence = NewSequence();
        sequence.Append(GetCanvasGroup().FadeTo(1f, PanelFadeSeconds).From(0f));
        return sequence;
    }

    private static void InsertFlag(Sequence sequence, Image? flag, float at, float fromX, float toX)
    {
        if (flag == null) return;
        sequence.Insert(at, flag.FadeTo(1f, 0.25f).From(0f).SetEase(Ease.OutBack));
        sequence.Insert(at, flag.RectTransform.AnchorMoveXTo(toX, 0.25f).From(fromX).SetEase(Ease.OutBack));
    }

    /// <summary>The show has ended (or there was none): the panel takes input and the next button pulses.</summary>
    public override void Activate()
    {
        _showAnimation = null;
        base.Activate();
        if (nextBtn?.GetComponent<YoYoUIButton>() is { } pulse) pulse.SetInitialScaleAndPlay(Vector3.One);
    }

    private void PlayFinishSound() => The.Sounds?.SfxPlay("finish_screen");

    private void PlayPop() => The.Sounds?.SfxPlay(PopSound);

    private GameObject? AdCountdownBlock() => adProgress?.Transform.Parent?.GameObject;
}
