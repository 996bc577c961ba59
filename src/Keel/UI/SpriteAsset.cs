using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Named sprites that rich text embeds with &lt;sprite name="..."&gt;. Texts use their own asset, else
/// <see cref="Default"/>, which the game fills at start-up.
/// </summary>
public sealed class SpriteAsset : Asset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> _bySpan;

    public SpriteAsset() => _bySpan = _sprites.GetAlternateLookup<ReadOnlySpan<char>>();

    public static SpriteAsset Default { get; set; } = new() { AssetName = "Default sprites" };

    public int Count => _sprites.Count;

    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
    }

    public bool Remove(string name) => _sprites.Remove(name);

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>Looks a name up without making a string of it.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite) => _bySpan.TryGetValue(name, out sprite!);
}
