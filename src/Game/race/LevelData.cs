using Keel.Content;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>An authored level: the track's segments in driving order and the level's look.</summary>
public class LevelData : Asset, IContentLoaded
{
    /// <summary>Shortest and longest draw distance a level may set, in metres.</summary>
    public const float MinDrawDistance = 10f;
    public const float MaxDrawDistance = 10_000f;
    public const float DefaultDrawDistance = 300f;

    /// <summary>The camera's far distance for this level, <see cref="MinDrawDistance"/>..<see cref="MaxDrawDistance"/>.</summary>
    public float drawDistance = DefaultDrawDistance;

    /// <summary>A draw distance outside the bounds shows nothing but sky (or a far plane no depth buffer can hold).</summary>
    public void OnContentLoaded(ContentReadContext context)
    {
        if (drawDistance is >= MinDrawDistance and <= MaxDrawDistance) return;
        throw context.Error("drawDistance", $"a draw distance is {MinDrawDistance}..{MaxDrawDistance} m, not {drawDistance}");
    }

    /// <summary>
    /// The level's sky as a material. Keel paints skies as gradients, so a material sky shows as a flat
    /// sky of the material's colour; <see cref="sky"/>, when set, takes precedence. None keeps the scene's sky.
    /// </summary>
    public Material? skybox;

    /// <summary>The level's sky gradient; none falls back to <see cref="skybox"/>, then to the scene's sky.</summary>
    public SkyGradient? sky;

    public TrackSegment[] segments = Array.Empty<TrackSegment>();

    /// <summary>
    /// The bot behaviours this level's bots are drawn from, which is how a level sets its difficulty;
    /// empty leaves the catalog's shared pool. Five behaviours give each of the five bots its own.
    /// </summary>
    public List<BotBehaviourData> behaviours = new();

    /// <summary>The level manager's authoring switch, reached from the level record too.</summary>
    public static bool IsAuthoring
    {
        get => LevelManager.IsAuthoring;
        set => LevelManager.IsAuthoring = value;
    }

    /// <summary>A preview can be built only while authoring.</summary>
    public bool CanLoadLevel() => IsAuthoring;

    /// <summary>Authoring preview: builds this level under every level manager on the active scene's root objects.</summary>
    public void LoadLevel()
    {
        if (!CanLoadLevel()) return;
        var scene = SceneSystem.ActiveScene;
        if (scene == null) return;
        var managers = new List<LevelManager>();
        foreach (var root in scene.Roots) root.GetComponents(managers);
        foreach (var manager in managers) manager.Init(this);
    }

    /// <summary>Share of the draw distance where the fog begins; it is complete at the draw distance.</summary>
    public const float FogStartShare = 0.2f;

    /// <summary>Makes this level's sky the scene's sky, if the level has one.</summary>
    public void ApplySky()
    {
        if (sky != null) RenderSettings.Sky = sky;
        else if (skybox != null) RenderSettings.Sky = new SkyGradient(skybox.Color, skybox.Color, skybox.Color);
        ApplyFog();
    }

    /// <summary>Distance fog in the sky's horizon colour, so the track melts into the sky at the draw distance.</summary>
    private void ApplyFog()
    {
        var horizon = RenderSettings.Sky?.Horizon;
        if (horizon == null) return;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = horizon.Value;
        float distance = ClampDrawDistance(drawDistance);
        RenderSettings.FogStart = distance * FogStartShare;
        RenderSettings.FogEnd = distance;
    }

    /// <summary>A draw distance set by code rather than content, brought within the bounds (not a number gives the default).</summary>
    public static float ClampDrawDistance(float distance) =>
        float.IsNaN(distance) ? DefaultDrawDistance : Math.Clamp(distance, MinDrawDistance, MaxDrawDistance);
}
