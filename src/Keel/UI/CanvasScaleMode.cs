namespace Keel.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow a reference resolution, blending between matching its width and its height.</summary>
    ScaleWithScreenSize,
}
