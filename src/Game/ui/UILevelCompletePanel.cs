using Keel.Scenes;
using Keel.UI;
using T1;

/// <summary>
/// The result screen shown when the player crosses the finish: the level just completed, the
/// player's place and the next button, which reloads the game scene so it builds the next level.
/// </summary>
public class UILevelCompletePanel : UIPanel
{
    public const string PlaceFormat = "{0}<size=50>{1}</size>";

    public Text? levelText;
    public Text? positionText;
    public Button? nextBtn;

    protected override void OnCreated() => nextBtn?.OnClick.AddListener(OnNext);

    public override void Show(bool animate)
    {
        base.Show(animate);
        int place = Math.Max(0, The.Player?.positionInRace ?? 0);
        if (positionText != null) positionText.Value = string.Format(PlaceFormat, place + 1, GameUtils.PositionShort(place));
        // The level completion has already advanced the saved level.
        if (levelText != null) levelText.Value = "LEVEL " + (GameManager.CurrentLevel - 1).ToString("D");
    }

    /// <summary>No interstitials are served yet, so the next button always continues at once.</summary>
    public void OnNext() => Continue();

    /// <summary>Reloads the game scene, which reads the advanced level from the save.</summary>
    public void Continue() => SceneSystem.ReloadActive();
}
