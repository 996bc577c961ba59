using Keel.Effects;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Demo;

/// <summary>
/// Keeps the HUD in step with the rider: the speed readout (its text replaced only when the whole
/// km/h changes, from labels made up front), the lap bar's fill, and the boost button, which rests
/// while a boost runs and drains its meter as the boost runs out, and the speed streaks, which play only
/// while it runs (a stopped system costs nothing).
/// </summary>
public sealed class RaceHud : Component
{
    public const float KmhPerMetrePerSecond = 3.6f;

    public SplineRider? rider;
    public BoostController? boost;
    public Text? speedText;
    public Image? lapFill;
    public Button? boostButton;
    public Image? boostMeter;
    public ParticleSystem? speedStreaks;
    public SpeedLabels labels = new(250, 50);

    private int _shownKmh = -1;

    /// <summary>The whole km/h the readout shows now.</summary>
    public int ShownKmh => _shownKmh;

    protected override void OnLateFrame()
    {
        if (rider == null) return;
        ShowSpeed((int)MathF.Round(rider.speed * KmhPerMetrePerSecond));
        if (lapFill != null) lapFill.FillAmount = rider.LapProgress;
        if (boost == null) return;
        if (boostButton != null) boostButton.Interactable = !boost.IsBoosting;
        if (boostMeter != null) boostMeter.FillAmount = boost.Remaining;
        ShowStreaks(boost.IsBoosting);
    }

    private void ShowStreaks(bool boosting)
    {
        if (speedStreaks == null || boosting == speedStreaks.IsPlaying) return;
        if (boosting) speedStreaks.Play();
        else speedStreaks.Stop();
    }

    private void ShowSpeed(int kmh)
    {
        if (kmh == _shownKmh) return;
        _shownKmh = kmh;
        var label = labels.For(kmh);
        if (speedText != null) speedText.Value = label;
    }
}
