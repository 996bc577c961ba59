using Keel.Scenes;

/// <summary>
/// Marks an object that the quality settings show or hide: shown on low quality when
/// <see cref="enableOnLowQuality"/> is true, on high quality when it is false.
/// </summary>
public class ToggleOnLowQuality : Component
{
    public bool enableOnLowQuality;
}
