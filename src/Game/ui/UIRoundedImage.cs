using Keel.Scenes;
using Keel.UI;

/// <summary>
/// Gives the image on its object a rounded rectangle, nine-sliced, so authored screens have smooth buttons and
/// boxes without art files. One sprite per radius is made and shared.
/// </summary>
public class UIRoundedImage : Component
{
    /// <summary>Corner radius in sprite pixels (one sprite pixel is one canvas unit at the default 100 per unit).</summary>
    public int radius = 40;

    private static readonly Dictionary<int, Sprite> Sprites = new();

    protected override void OnCreated()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.Sprite = SpriteFor(radius);
        image.Type = ImageType.Sliced;
    }

    public static Sprite SpriteFor(int radius)
    {
        radius = Math.Clamp(radius, 1, 512);
        if (!Sprites.TryGetValue(radius, out var sprite)) Sprites[radius] = sprite = SpriteFactory.RoundedRectangle(radius);
        return sprite;
    }
}
