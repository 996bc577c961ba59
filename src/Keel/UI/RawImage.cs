using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>A texture drawn over the rect through a texture-coordinate window, without sprite slicing.</summary>
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);
    private (Rect Rect, Texture? Texture, Rect Uv) _builtKey;

    public Texture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>The part of the texture shown, in texture coordinates; larger than 0..1 repeats when the texture wraps.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    protected override bool UpdateContent(UIGeometry geometry, bool force)
    {
        var key = (RectTransform.Rect, _texture, _uvRect);
        if (!force && key == _builtKey) return false;
        _builtKey = key;
        PopulateGeometry(geometry);
        return true;
    }

    public override void PopulateGeometry(UIGeometry geometry)
    {
        geometry.Clear();
        geometry.Texture = _texture;
        var r = RectTransform.Rect;
        geometry.AddQuad(r.Min, r.Max, _uvRect.Min, _uvRect.Max, Keel.Rendering.Color.White);
    }
}
