using Keel.Scenes;

/// <summary>Shared UI templates reached through the registry.</summary>
public class CommonResourcesData : Asset
{
    public T1.UIFloatingText? floatingText;
    public WorldText? worldText;
    public WorldText? worldTextOverlay;
}
