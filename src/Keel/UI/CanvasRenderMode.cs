namespace Keel.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out like an overlay (screen pixels), but tied to a UI camera for conversions.</summary>
    ScreenSpaceCamera,
    /// <summary>A rect placed in the world by its transform and drawn in 3D with the scene.</summary>
    WorldSpace,
}
