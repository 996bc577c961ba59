using Keel.Scenes;

/// <summary>
/// Everything the game scene needs from authored content, in one document ("race/catalog"): the levels in
/// play order, the bot behaviours, the boat resources, the shared UI templates, the camera rig, the screen UI
/// (with the race HUD), the result screen, the world canvas and the leader pointer.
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

    /// <summary>The screen UI: the canvas with the UI manager, its default panel and the popups.</summary>
    public GameObject? gameUI;

    /// <summary>The result screen shown when the player finishes (<see cref="UILevelCompletePanel"/>).</summary>
    public GameObject? levelCompletePanel;

    /// <summary>The screen arrow towards the race leader when it is out of view; the race runs without it.</summary>
    public GameObject? leaderPointer;

    /// <summary>The world-space canvas (<see cref="UIWorldCanvas"/>) that carries the bots' place labels.</summary>
    public GameObject? worldCanvas;
}
