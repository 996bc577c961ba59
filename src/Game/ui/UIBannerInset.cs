using System.Numerics;
using Keel.Scenes;
using Keel.UI;

/// <summary>
/// Keeps a full-screen layer of the game's UI clear of the ad banner: while a banner shows at the bottom of the
/// screen the layer's bottom edge rises by the banner's height, so hints, buttons and lists stay above it.
/// </summary>
public class UIBannerInset : Component
{
    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void OnLateFrame() => Apply(Publisher.BannerHeightPixels());

    /// <summary>Raises the layer's bottom edge by a banner of the given height in screen pixels (0: none).</summary>
    public void Apply(float bannerPixels)
    {
        _rect ??= RectTransform.Of(GameObject);
        _canvas ??= GetComponentInParent<Canvas>();
        float scale = _canvas?.ScaleFactor ?? 1f;
        float inset = bannerPixels > 0f && scale > 0f ? bannerPixels / scale : 0f;
        var wanted = new Vector2(_rect.OffsetMin.X, inset);
        if (_rect.OffsetMin != wanted) _rect.OffsetMin = wanted;
    }
}
