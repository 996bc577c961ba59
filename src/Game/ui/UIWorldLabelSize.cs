using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

/// <summary>
/// Keeps a label over a world object between a smallest and a largest share of the screen's height, so a
/// boat right under the camera does not hide the race behind a giant badge and a far one stays readable.
/// It sets the uniform scale of its own object late in each frame, after its owner has placed it.
/// </summary>
public class UIWorldLabelSize : Component
{
    /// <summary>The label's height in metres at scale 1.</summary>
    public float worldHeight = 1f;
    public float minScreenFraction = 0.02f;
    public float maxScreenFraction = 0.05f;

    private Camera? _cam;

    protected override void OnLateFrame()
    {
        _cam ??= Camera.Main;
        if (_cam == null || worldHeight <= 0f) return;
        float scale = ScaleFor(_cam);
        var wanted = new Vector3(scale);
        if (Transform.LocalScale != wanted) Transform.LocalScale = wanted;
    }

    /// <summary>The scale that puts the label's screen height inside the limits as seen from <paramref name="camera"/>.</summary>
    public float ScaleFor(Camera camera)
    {
        var view = camera.Transform;
        float depth = Vector3.Dot(Transform.Position - view.Position, view.Forward);
        // Behind or at the camera there is nothing to size; keep the label as authored.
        if (depth <= 0.01f) return 1f;
        float viewHeight = 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float fraction = worldHeight / viewHeight;
        if (fraction > maxScreenFraction) return maxScreenFraction / fraction;
        if (fraction < minScreenFraction) return minScreenFraction / fraction;
        return 1f;
    }
}
