/*
 * Builds the triangles for a sprite or plain rectangle and reports the size it would like to
 * layout groups. UpdateContent packs the inputs of the shape into a key and, when the key differs
 * from the last one built or a rebuild is forced, calls PopulateGeometry, which picks a builder by
 * image type. The linear fills, the sliced bar and the nine-slice share LinearFillRect and
 * AddSliced, while radial fills walk the outline of the rect corner by corner. Setters that can
 * change the preferred size mark the layout dirty; the others just store their value, since the
 * key comparison picks the change up.
 */
using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A sprite (or plain colour) over the rect: stretched, nine-sliced (corners keep their pixel size),
/// filled (horizontal, vertical or radial, up to <see cref="FillAmount"/>) or as a nine-sliced bar
/// whose length follows the fill amount.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private const float TwoPi = MathF.PI * 2f;

    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private FillMethod _fillMethod;
    [Serialized] private FillOrigin _fillOrigin;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _fillClockwise = true;
    [Serialized] private bool _fillCenter = true;
    [Serialized] private bool _preserveAspect;
    [Serialized] private float _pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Inputs of the geometry built last. UpdateContent compares against it and replaces it just
    /// before a rebuild.
    /// </summary>
    private GeometryKey _builtKey;

    // Everything the triangles depend on; compared each frame instead of flagged by setters, so content
    // and clips writing fields directly rebuild too.
    private readonly record struct GeometryKey(
        Rect Rect, Vector2 Pivot, Sprite? Sprite, Vector2 SpriteSize, ImageType Type, FillMethod Method, FillOrigin Origin,
        float Amount, bool Clockwise, bool Center, bool PreserveAspect, float UnitsPerSpritePixel);

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            // The preferred size comes from the sprite, so layout must run again; the triangles
            // need no flag because the sprite is part of the geometry key.
            SetLayoutDirty();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            // Sliced types report their border as preferred size and the others the whole sprite,
            // so a change of type can move neighbours in a layout.
            SetLayoutDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => _fillMethod = value;
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => _fillOrigin = value;
    }

    /// <summary>The shown part, 0..1: larger values are kept as 1 and not-a-number as 0, so a bad ratio never breaks the bar.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Direction of radial fills.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => _fillClockwise = value;
    }

    /// <summary>Whether a nine-sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => _fillCenter = value;
    }

    /// <summary>Simple and filled images keep the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => _preserveAspect = value;
    }

    /// <summary>Above 1 the nine-slice border draws thinner, below 1 thicker.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            // Zero, negative, tiny and non-finite values become 1, because UnitsPerSpritePixel
            // divides by this number.
            value = float.IsFinite(value) && value > 0.01f ? value : 1f;
            if (_pixelsPerUnitMultiplier == value) return;
            _pixelsPerUnitMultiplier = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Canvas units per sprite pixel.</summary>
    public float UnitsPerSpritePixel
    {
        get
        {
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            float ppu = _sprite?.PixelsPerUnit ?? 100f;
            // With a reference of 100, a sprite at 100 pixels per unit and a multiplier of 2, one
            // sprite pixel covers 100 / (100 * 2) = 0.5 canvas units, which halves the drawn
            // border.
            return reference / (ppu * _pixelsPerUnitMultiplier);
        }
    }

    /// <summary>
    /// The sprite's pixel size in canvas units (0 without a sprite); for a sliced image, its border, the
    /// smallest it draws without squeezing the corners.
    /// </summary>
    public float PreferredWidth => PreferredSize(0);

    /// <inheritdoc cref="PreferredWidth"/>
    public float PreferredHeight => PreferredSize(1);

    /// <summary>
    /// Axis 0 is width, 1 is height. The multiplier counts for the sliced types alone: side borders
    /// of 10 and 10 pixels at 0.5 units per pixel give a preferred width of 10.
    /// </summary>
    private float PreferredSize(int axis)
    {
        if (_sprite == null) return 0f;
        if (_type is ImageType.Sliced or ImageType.SlicedFilled)
        {
            var b = _sprite.Border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) * UnitsPerSpritePixel;
        }
        // The multiplier is left out here, as in SetNativeSize, so a simple or filled image at its
        // native size has its preferred size.
        float k = (Canvas?.ReferencePixelsPerUnit ?? 100f) / _sprite.PixelsPerUnit;
        return (axis == 0 ? _sprite.Size.X : _sprite.Size.Y) * k;
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        float k = (Canvas?.ReferencePixelsPerUnit ?? 100f) / _sprite.PixelsPerUnit;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite.Size.X * k);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.Size.Y * k);
    }

    /// <summary>
    /// Replaces whatever the geometry held. Without a sprite the texture is null and the UVs span 0
    /// to 1, so the same builders serve plain rectangles.
    /// </summary>
    public override void PopulateGeometry(UIGeometry geometry)
    {
        geometry.Clear();
        geometry.Texture = _sprite?.Texture;
        var rect = RectTransform.Rect;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case ImageType.Simple:
                geometry.AddQuad(Fit(rect).Min, Fit(rect).Max, uv.Min, uv.Max, Color.White);
                break;
            case ImageType.Sliced:
                AddSliced(geometry, rect);
                break;
            case ImageType.Filled:
                AddFilled(geometry, Fit(rect), uv);
                break;
            case ImageType.SlicedFilled:
                // The rect is shortened first and nine-sliced afterwards, so the bar keeps both
                // end caps at partial fill. Any fill method other than Vertical, radial included,
                // runs horizontally here. An empty bar adds no quads.
                if (_fillAmount > 0f) AddSliced(geometry, LinearFillRect(rect, _fillAmount, _fillMethod == FillMethod.Vertical));
                break;
        }
    }

    /// <summary>
    /// Returns true when the geometry was rebuilt and false when the existing triangles still hold.
    /// </summary>
    protected override bool UpdateContent(UIGeometry geometry, bool force)
    {
        // The unit scale enters the key for the sliced types and is 0 for the rest, whose
        // triangles don't use it, so a change of canvas scale alone doesn't rebuild them.
        bool sliced = _type is ImageType.Sliced or ImageType.SlicedFilled;
        var key = new GeometryKey(RectTransform.Rect, RectTransform.Pivot, _sprite, _sprite?.Size ?? default, _type, _fillMethod,
            _fillOrigin, _fillAmount, _fillClockwise, _fillCenter, _preserveAspect, sliced ? UnitsPerSpritePixel : 0f);
        if (!force && key == _builtKey) return false;
        _builtKey = key;
        PopulateGeometry(geometry);
        return true;
    }

    /// <summary>
    /// Shrinks one side to match the sprite's aspect and places the spare room by the pivot. A
    /// square sprite in a 200 by 100 rect becomes 100 wide, and a pivot x of 0.5 moves it 50 to the
    /// right. The rect comes back unchanged when there is no sprite or a height is not positive,
    /// which also avoids dividing by zero.
    /// </summary>
    private Rect Fit(Rect rect)
    {
        if (!_preserveAspect || _sprite == null || _sprite.Size.Y <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = _sprite.Size.X / _sprite.Size.Y;
        float rectAspect = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (rectAspect > spriteAspect)
        {
            float w = rect.Height * spriteAspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / spriteAspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>
    /// Cuts the rect and the UVs at four matching positions per axis and adds a quad for each of
    /// the nine patches. Border components are read as left, bottom, right, top.
    /// </summary>
    private void AddSliced(UIGeometry geometry, Rect rect)
    {
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (_sprite == null || !_sprite.HasBorder)
        {
            geometry.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, Color.White);
            return;
        }
        float k = UnitsPerSpritePixel;
        var b = _sprite.Border * k;
        var ub = _sprite.UvBorder;
        // Only the drawn border shrinks; the UV border stays whole, so a tight rect squeezes the
        // corners instead of cropping them.
        ShrinkPair(ref b.X, ref b.Z, rect.Width);
        ShrinkPair(ref b.Y, ref b.W, rect.Height);
        Span<float> xs = [rect.XMin, rect.XMin + b.X, rect.XMax - b.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b.Y, rect.YMax - b.W, rect.YMax];
        Span<float> us = [uv.XMin, uv.XMin + ub.X, uv.XMax - ub.Z, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + ub.Y, uv.YMax - ub.W, uv.YMax];
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !_fillCenter) continue;
            geometry.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), Color.White);
        }
    }

    // When the rect is smaller than the two borders, both shrink in proportion so they still meet.
    private static void ShrinkPair(ref float a, ref float b, float size)
    {
        float sum = a + b;
        if (sum <= size || sum <= 0f) return;
        // Borders of 30 and 10 in a width of 20 scale by 20 / 40 and become 15 and 5. A negative
        // size counts as 0 and collapses both.
        float s = MathF.Max(0f, size) / sum;
        a *= s;
        b *= s;
    }

    private void AddFilled(UIGeometry geometry, Rect rect, Rect uv)
    {
        if (_fillAmount <= 0f) return;
        if (_fillMethod == FillMethod.Radial360)
        {
            AddRadial(geometry, rect, uv);
            return;
        }
        bool vertical = _fillMethod == FillMethod.Vertical;
        var part = LinearFillRect(rect, _fillAmount, vertical);
        // The same fraction is cut from the UVs as from the rect, so the sprite is revealed
        // gradually rather than squeezed into the filled part.
        var uvPart = LinearFillRect(uv, _fillAmount, vertical);
        geometry.AddQuad(part.Min, part.Max, uvPart.Min, uvPart.Max, Color.White);
    }

    /// <summary>
    /// Keeps the given fraction of the rect, anchored at one end. Right and Top both mean the far
    /// end on either axis, so an origin chosen for the other direction still works. A width of 200
    /// at 0.25 from the right gives a strip 50 wide ending at XMax.
    /// </summary>
    private Rect LinearFillRect(Rect r, float amount, bool vertical)
    {
        if (!vertical)
        {
            float w = r.Width * amount;
            bool fromRight = _fillOrigin is FillOrigin.Right or FillOrigin.Top;
            return new Rect(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        bool fromTop = _fillOrigin is FillOrigin.Top or FillOrigin.Right;
        return new Rect(r.X, fromTop ? r.YMax - h : r.Y, r.Width, h);
    }

    // A fan from the centre to the rect's outline, split at the corners so every triangle is exact.
    private void AddRadial(UIGeometry geometry, Rect rect, Rect uv)
    {
        var center = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        // A flat rect has nothing to draw and would make UvAt divide by zero.
        if (hw <= 0 || hh <= 0) return;
        // Angles grow counterclockwise from the right with y pointing up, so a clockwise fill
        // steps downwards.
        float dir = _fillClockwise ? -1f : 1f;
        float angle = _fillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float remaining = _fillAmount * TwoPi;
        int centerIndex = geometry.AddVertex(center, UvAt(center, rect, uv), Color.White);
        var p = OutlinePoint(angle, center, hw, hh);
        int previous = geometry.AddVertex(p, UvAt(p, rect, uv), Color.White);
        // Each step ends at the next corner or where the fill runs out. A full clockwise fill of a
        // square from the top takes steps of 45, 90, 90, 90 and 45 degrees, five triangles. The
        // small threshold ignores what rounding leaves over.
        while (remaining > 1e-5f)
        {
            float step = MathF.Min(NextCornerDelta(angle, dir, hw, hh), remaining);
            angle += dir * step;
            remaining -= step;
            p = OutlinePoint(angle, center, hw, hh);
            int next = geometry.AddVertex(p, UvAt(p, rect, uv), Color.White);
            // The last two indices swap with the direction, so both directions give triangles of
            // the same winding.
            if (dir > 0) geometry.AddTriangle(centerIndex, previous, next);
            else geometry.AddTriangle(centerIndex, next, previous);
            previous = next;
        }
    }

    /// <summary>
    /// Follows the ray at this angle until it meets the nearer of the vertical and horizontal
    /// sides. With half sizes 100 and 50, 45 degrees reaches the top side first, at (50, 50) from
    /// the centre. A direction component near zero never meets its side, so its distance is taken
    /// as the largest float.
    /// </summary>
    private static Vector2 OutlinePoint(float angle, Vector2 center, float hw, float hh)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-7f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-7f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Angle from here to the nearest corner in the fill direction. In a square, from 90 degrees
    /// clockwise, the corner at 45 is 45 away and the one at 135 is 315 away, so 45 wins.
    /// </summary>
    private static float NextCornerDelta(float angle, float dir, float hw, float hh)
    {
        float best = TwoPi;
        float c = MathF.Atan2(hh, hw);
        Span<float> corners = [c, MathF.PI - c, MathF.PI + c, TwoPi - c];
        foreach (var corner in corners)
        {
            float delta = (corner - angle) * dir;
            delta %= TwoPi;
            // The remainder keeps the sign of its left operand, so negative results are moved up
            // into one full turn.
            if (delta < 0) delta += TwoPi;
            // The corner just reached is skipped; otherwise the step could be almost zero and the
            // loop in AddRadial would stop advancing.
            if (delta > 1e-4f && delta < best) best = delta;
        }
        return best;
    }

    private static Vector2 UvAt(Vector2 p, Rect rect, Rect uv) =>
        new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height);
}
