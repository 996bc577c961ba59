using Keel.Rendering;
using Keel.Scenes;

/// <summary>
/// Applies the quality level to the scene: the global shader keyword "_LOWQUALITY" on low, and the marked
/// objects (<see cref="ToggleOnLowQuality"/>) under <see cref="rootObjects"/> shown or hidden. The race's track
/// is built after the scene, so the marks are gathered again when the level is ready.
/// </summary>
public class PerformanceManager : Component
{
    public const string LowQualityKeyword = "_LOWQUALITY";

    public List<Transform> rootObjects = new();

    private readonly List<ToggleOnLowQuality> _objectsToTogle = new();

    public IReadOnlyList<ToggleOnLowQuality> ObjectsToToggle => _objectsToTogle;

    protected override void OnCreated() => CollectObjects();

    protected override void OnStarted() => OnQualityIndexChangedHandler(GameQuality.GetUserQualitySettingsIndex());

    protected override void OnEnabled()
    {
        GameQuality.OnQualityIndexChanged += OnQualityIndexChangedHandler;
        GameManager.onGameReady += OnLevelReady;
    }

    protected override void OnDisabled()
    {
        GameQuality.OnQualityIndexChanged -= OnQualityIndexChangedHandler;
        GameManager.onGameReady -= OnLevelReady;
    }

    public void OnQualityIndexChangedHandler(int qualityIndex)
    {
        if (qualityIndex <= 0) ShaderKeywords.EnableKeyword(LowQualityKeyword);
        else ShaderKeywords.DisableKeyword(LowQualityKeyword);
        ToggleObjects(qualityIndex > 0);
    }

    public void ToggleObjects(bool highQuality)
    {
        foreach (var toggle in _objectsToTogle)
        {
            if (toggle == null || toggle.IsDestroyed) continue;
            toggle.GameObject.SetActive((toggle.enableOnLowQuality && !highQuality) || (!toggle.enableOnLowQuality && highQuality));
        }
    }

    /// <summary>Gathers the marks under the roots, inactive objects included.</summary>
    public void CollectObjects()
    {
        _objectsToTogle.Clear();
        foreach (var root in rootObjects)
        {
            if (root != null) root.GameObject.GetComponentsInChildren(true, _objectsToTogle);
        }
    }

    private void OnLevelReady()
    {
        CollectObjects();
        OnQualityIndexChangedHandler(GameQuality.GetUserQualitySettingsIndex());
    }
}
