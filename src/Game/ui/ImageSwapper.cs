using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

/// <summary>Shows one of several sprites on the image of its object, chosen by index.</summary>
public class ImageSwapper : Component
{
    public Sprite[] images = Array.Empty<Sprite>();

    private Image? _img;
    private bool _lookedUp;

    /// <summary>The image on the same object, if any.</summary>
    public Image? Img
    {
        get
        {
            if (!_lookedUp)
            {
                _lookedUp = true;
                _img = GetComponent<Image>();
                if (_img == null) Log.Warning($"ImageSwapper on '{Name}' has no image on its object to show sprites on.");
            }
            return _img;
        }
    }

    public RectTransform? rectTransform => Img?.RectTransform;

    /// <summary>Shows images[index]; an index outside the list clears and hides the image.</summary>
    public void Set(int index)
    {
        var img = Img;
        if (img == null) return;
        var sprites = images ?? Array.Empty<Sprite>();
        bool inside = index >= 0 && index < sprites.Length;
        img.Sprite = inside ? sprites[index] : null;
        img.Enabled = inside;
    }
}
