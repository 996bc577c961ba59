namespace Keel.Rendering;

/// <summary>
/// One of the project's graphics quality levels: what the renderer and the effects trade for frame time.
/// The defaults draw everything at full detail.
/// </summary>
public sealed class QualityLevel
{
    public QualityLevel(string name) => Name = string.IsNullOrWhiteSpace(name) ? "Level" : name.Trim();

    private readonly float _renderScale = 1f;

    public string Name { get; }

    /// <summary>
    /// How far from the camera meshes and sprites are drawn, in metres; 0 draws out to the camera's far clip.
    /// Fog closes in to end at this distance, so nothing pops into view.
    /// </summary>
    public float DrawDistance { get; init; }

    /// <summary>Multiplies the scene's fog start and end (below 1 brings the fog closer).</summary>
    public float FogDistanceScale { get; init; } = 1f;

    /// <summary>Multiplies particle emission (rates and burst counts); 0.5 emits half as many particles.</summary>
    public float ParticleRate { get; init; } = 1f;

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at (0.25 to 1), then stretched to the
    /// window; the UI is always drawn at full size. Fewer pixels are the largest saving on a slow graphics device.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        init => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Multiplies the spacing of trail points, so a larger value draws coarser trails with fewer segments.</summary>
    public float TrailSpacingScale { get; init; } = 1f;

}
