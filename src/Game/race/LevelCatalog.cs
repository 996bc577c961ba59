using Keel.Scenes;

/// <summary>
/// Everything the game scene needs from authored content, in one document ("race/catalog"): the levels in
/// play order, the bot behaviours, the boat resources, the shared UI templates, the race HUD, the world
/// canvas and the camera rig.
/// </summary>
public class LevelCatalog : Asset
{
    /// <summary>The id of the catalog document the game scene loads.</summary>
    public const string DocumentId = "race/catalog";

    public List<LevelData> tracks = new();
    public List<BotBehaviourData> behaviours = new();
    public Boats.Resources? resources;
    public CommonResourcesData? common;

    /// <summary>The real camera with its brain and camera manager, the opening and race cameras and their target group.</summary>
    public GameObject? cameraRig;

    /// <summary>The race HUD (a <see cref="UIRacePanel"/>), the UI manager's first panel.</summary>
    public GameObject? racePanel;

    /// <summary>The world-space canvas (<see cref="UIWorldCanvas"/>) that carries the bots' place labels.</summary>
    public GameObject? worldCanvas;
}
