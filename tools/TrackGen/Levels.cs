/*
 * Sets out the level sequence as a fixed table; nothing here is computed. Each entry is a
 * LevelPlan, whose Build turns the segment ids into template references and the bot ids into asset
 * references, in the order listed. The same segment ids are keys into the dictionary of segment
 * documents that LevelPlan.Length and LevelPlan.CentreLine receive, so an id with no document
 * there makes the lookup throw. Build does not write the mood text.
 */
namespace TrackGen;

/// <summary>
/// The six levels, getting harder: longer, more ramps and deadly obstacles, then the narrow channel; each
/// under its own sky, from morning to dusk. Their bots get faster too: gentle schedules, mostly below a
/// boat at full throttle, on the first levels; the shared middle set; then schedules that mostly beat it.
/// </summary>
public static class Levels
{
    /// <summary>
    /// CentreLine lays each spline from the end of the one before, so moving or swapping one entry
    /// shifts and turns the course after it. Each list opens with segments/start and closes with
    /// segments/finish, with one bend_left and one bend_right, plain or narrow, in between. An id
    /// may repeat: level_06 uses segments/narrows_tight twice, and Length counts it twice. Draw
    /// distance climbs by 20 per level, from 320 to 420, and each level names five bots.
    /// </summary>
    public static readonly LevelPlan[] All =
    {
        new("levels/level_01", "Morning: gentle bends and one ramp, no rocks or mines", 320, "#4F8FDB", "#F6DCC2", "#9FC7B4", new[]
        {
            "segments/start", "segments/straight", "segments/bend_right", "segments/ramp_gap", "segments/bend_left", "segments/finish",
        }, new[] { "bots/rookie_lead_early", "bots/rookie_come_from_behind", "bots/rookie_steady", "bots/rookie_erratic", "bots/cautious" }),
        new("levels/level_02", "Late morning: crates, the pier, an S-bend and a ramp", 340, "#2F7FE0", "#D3EAF8", "#9CC4AA", new[]
        {
            "segments/start", "segments/crates", "segments/bend_left", "segments/pier", "segments/s_bend", "segments/ramp_gap",
            "segments/bend_right", "segments/finish",
        }, new[] { "bots/rookie_lead_early", "bots/come_from_behind", "bots/rookie_steady", "bots/erratic", "bots/cautious" }),
        new("levels/level_03", "Noon: the first rocks, two ramps and the causeway", 360, "#1C66D6", "#C4E6FB", "#98C2A6", new[]
        {
            "segments/start", "segments/straight", "segments/narrows", "segments/bend_right", "segments/ramp_gap", "segments/s_bend",
            "segments/crates", "segments/bend_left", "segments/causeway", "segments/finish",
        }, new[] { "bots/lead_early", "bots/come_from_behind", "bots/steady", "bots/erratic", "bots/cautious" }),
        new("levels/level_04", "Afternoon: the narrow channel, mines and two ramps", 380, "#3674C6", "#F3E6BC", "#A7BE98", new[]
        {
            "segments/start", "segments/straight_narrow", "segments/bend_left_narrow", "segments/mines", "segments/ramp_gap",
            "segments/narrows_tight", "segments/s_bend_narrow", "segments/pier", "segments/bend_right_narrow", "segments/ramp_gap_narrow",
            "segments/finish",
        }, new[] { "bots/lead_early", "bots/come_from_behind", "bots/steady", "bots/erratic", "bots/daring" }),
        new("levels/level_05", "Sunset: narrow water, rocks, mines and three ramps", 400, "#3E4FA0", "#FFA262", "#C7826A", new[]
        {
            "segments/start", "segments/mines", "segments/bend_right_narrow", "segments/ramp_gap_narrow", "segments/narrows",
            "segments/s_bend_narrow", "segments/causeway", "segments/ramp_gap", "segments/bend_left_narrow", "segments/mines_narrow",
            "segments/finish",
        }, new[] { "bots/pro_lead_early", "bots/come_from_behind", "bots/pro_steady", "bots/erratic", "bots/daring" }),
        new("levels/level_06", "Dusk: everything at once, the tightest water and three ramps", 420, "#26285E", "#E98A7A", "#6A5670", new[]
        {
            "segments/start", "segments/narrows_tight", "segments/ramp_gap_narrow", "segments/bend_left_narrow", "segments/mines_narrow",
            "segments/ramp_gap", "segments/s_bend_narrow", "segments/narrows_tight", "segments/bend_right_narrow",
            "segments/ramp_gap_narrow", "segments/finish",
        }, new[] { "bots/pro_lead_early", "bots/pro_come_from_behind", "bots/pro_steady", "bots/pro_erratic", "bots/daring" }),
    };
}
