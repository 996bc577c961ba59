using Keel.Platform;
using Keel.UI;
using Keel.Scenes;

/// <summary>
/// The race standings on the result screen: every racer in race order, in a recycling list. The rows are
/// taken when the screen shows; the player keeps the place it crossed the line with, the computer boats
/// are in their order at that moment.
/// </summary>
public class UIRaceStandings : Component, DynamicVerticalLayout.IDataProvider
{
    public const string PlayerName = "YOU";
    public const string FinishedText = "FINISHED";
    public const string ToGoFormat = "{0} M TO GO";

    /// <summary>One racer's line: 0-based place, name and how its race stands.</summary>
    public readonly record struct Entry(int place, string name, string detail, bool isPlayer);

    public DynamicVerticalLayout? list;
    public UIStandingsRow? rowTemplate;

    private readonly List<Entry> _entries = new();
    private bool _setUp;

    /// <summary>The rows as last taken, leader first.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    protected override void OnEnabled() => Refresh();

    /// <summary>Takes the race order now and lays the list out again.</summary>
    public void Refresh()
    {
        TakeStandings();
        if (list == null || rowTemplate == null)
        {
            Log.Warning($"Standings '{GameObject.Name}' need a list and a row template; they show nothing.");
            return;
        }
        if (_setUp) list.UpdateTotalItems(_entries.Count);
        else
        {
            // The list measures its viewport once; the screen's column has not been laid out yet this frame.
            UISystem.Registered?.Layout.RebuildNow(RectTransform.Of(GameObject));
            list.Setup(this, _entries.Count);
            _setUp = true;
        }
    }

    public Component GetItemTemplate() => rowTemplate!;

    public void SetupItem(Component item, int dataIndex)
    {
        if (item is UIStandingsRow row && (uint)dataIndex < (uint)_entries.Count) row.Show(_entries[dataIndex]);
    }

    private void TakeStandings()
    {
        _entries.Clear();
        var level = The.LevelManager;
        if (level == null) return;
        float length = level.GetTrackLength();
        var drivers = level.Drivers;
        Driver? player = null;
        for (int i = 0; i < drivers.Count; i++)
        {
            var driver = drivers[i];
            if (driver == null || driver.IsDestroyed) continue;
            if (driver is Player)
            {
                player = driver;
                continue;
            }
            _entries.Add(new Entry(0, RacerName(driver, _entries.Count), Detail(driver, length), false));
        }
        if (player != null)
        {
            int place = Math.Clamp(level.PlayerPlace - 1, 0, _entries.Count);
            _entries.Insert(place, new Entry(0, PlayerName, Detail(player, length), true));
        }
        for (int i = 0; i < _entries.Count; i++) _entries[i] = _entries[i] with { place = i };
    }

    private static string Detail(Driver driver, float trackLength)
    {
        if (driver.LevelFinished || trackLength <= 0f) return FinishedText;
        int toGo = (int)MathF.Ceiling(Math.Max(0f, trackLength - driver.Distance));
        return toGo == 0 ? FinishedText : string.Format(ToGoFormat, toGo);
    }

    /// <summary>A computer boat is called after its look ("Lime look" races as LIME).</summary>
    private static string RacerName(Driver driver, int index)
    {
        string? look = driver.Boat?.Visual?.GameObject.Name;
        if (string.IsNullOrWhiteSpace(look)) return $"BOAT {index + 1}";
        int space = look.IndexOf(' ');
        return (space > 0 ? look[..space] : look).ToUpperInvariant();
    }
}
