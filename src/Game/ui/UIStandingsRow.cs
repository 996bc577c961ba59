using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

/// <summary>One row of the race standings: the place badge, the racer's name and how its race stands.</summary>
public class UIStandingsRow : Component
{
    public const string PlaceFormat = "{0}<size=26>{1}</size>";

    public Text? placeText;
    public Text? nameText;
    public Text? detailText;
    public Image? background;
    public Image? placeBadge;
    public Color playerColor = new(1f, 0.54f, 0.12f, 1f);
    public Color otherColor = new(0.11f, 0.31f, 0.58f, 1f);
    public Color playerBadgeColor = Color.White;
    public Color otherBadgeColor = new(0.17f, 0.45f, 0.8f, 1f);

    /// <summary>Fills the row with <paramref name="entry"/>; the player's own row stands out.</summary>
    public void Show(in UIRaceStandings.Entry entry)
    {
        // Rows are copies of an inactive template.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (placeText != null)
        {
            placeText.Value = string.Format(PlaceFormat, entry.place + 1, GameUtils.PositionShort(entry.place));
            placeText.Color = entry.isPlayer ? playerColor : Color.White;
        }
        if (nameText != null) nameText.Value = entry.name;
        if (detailText != null) detailText.Value = entry.detail;
        if (background != null) background.Color = entry.isPlayer ? playerColor : otherColor;
        if (placeBadge != null) placeBadge.Color = entry.isPlayer ? playerBadgeColor : otherBadgeColor;
    }
}
