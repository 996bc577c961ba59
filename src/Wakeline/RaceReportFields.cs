namespace Wakeline;

/// <summary>The level's fields of the run report, when the run ended in the game scene.</summary>
internal static class RaceReportFields
{
    public static void AddTo(RunReport report)
    {
        var level = The.LevelManager;
        if (level == null || level.IsDestroyed) return;
        report.Extra["level"] = GameManager.CurrentLevel;
        report.Extra["trackLength"] = Math.Round(level.GetTrackLength(), 2);
        report.Extra["segments"] = level.Segments.Count;
        report.Extra["splines"] = level.Splines.Count;
        report.Extra["stateHash"] = RaceStateHash.Compute();
        // Metres across the track, positive to the left of the direction of travel.
        if (The.Player?.Boat is { IsDestroyed: false } boat) report.Extra["playerOffset"] = Math.Round(boat.CurrentOffset, 3);
    }
}
