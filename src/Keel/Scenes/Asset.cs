namespace Keel.Scenes;

/// <summary>
/// Base of authored records shared by reference (levels, resources, behaviours). Instantiating a
/// template keeps references to assets instead of copying them.
/// </summary>
public abstract class Asset
{
    public string AssetName { get; set; } = "";
}
