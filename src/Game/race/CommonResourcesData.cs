using Keel.Scenes;

/// <summary>Shared UI templates reached through the registry.</summary>
public class CommonResourcesData : Asset
{
}
