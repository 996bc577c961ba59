namespace Keel.Rendering;

/// <summary>What a camera does to the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Paints the sky gradient of <see cref="RenderSettings.Sky"/> (the clear colour when there is none).</summary>
    Sky,
    /// <summary>Fills the screen with <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colours drawn so far and clears only depth, for cameras drawn on top of others.</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}
