using System.Numerics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A region of a texture drawn by UI images: the region in texture pixels (origin bottom-left), a
/// nine-slice border in pixels (left, bottom, right, top) and how many pixels make one unit. A sprite
/// without a texture draws plain colour.
/// </summary>
public sealed class Sprite : Asset
{
    private readonly Rect? _region;

    private Sprite(Texture? texture, Rect? region, Vector4 border, float pixelsPerUnit, string name)
    {
        Texture = texture;
        _region = region;
        Border = SanitizeBorder(border);
        PixelsPerUnit = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        AssetName = name;
    }

    public Texture? Texture { get; }

    /// <summary>Nine-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region in texture pixels; the whole texture unless a region was given.</summary>
    public Rect Region => _region ?? new Rect(0, 0, Texture?.Width ?? 1, Texture?.Height ?? 1);

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => Region.Size;

    /// <summary>The region as texture coordinates.</summary>
    public Rect UvRect
    {
        get
        {
            if (Texture == null || _region == null || Texture.Width <= 0 || Texture.Height <= 0) return new Rect(0, 0, 1, 1);
            var r = _region.Value;
            return new Rect(r.X / Texture.Width, r.Y / Texture.Height, r.Width / Texture.Width, r.Height / Texture.Height);
        }
    }

    /// <summary>Border as texture coordinate fractions of the texture (left, bottom, right, top).</summary>
    public Vector4 UvBorder
    {
        get
        {
            var region = Region;
            var uv = UvRect;
            float sx = region.Width > 0 ? uv.Width / region.Width : 0f;
            float sy = region.Height > 0 ? uv.Height / region.Height : 0f;
            return new Vector4(Border.X * sx, Border.Y * sy, Border.Z * sx, Border.W * sy);
        }
    }

    public static Sprite Create(Texture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, region, border, pixelsPerUnit, name ?? texture.AssetName);
    }

    /// <summary>A sprite of a PNG file in the content folder (or an absolute path); its size is read from the file header.</summary>
    public static Sprite FromFile(string path, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        var texture = Texture.FromFile(path);
        var resolved = texture.ResolvedPath ?? path;
        if (PngHeader.TryReadSize(resolved, out int w, out int h)) texture.SetDecodedSize(w, h);
        else Log.Warning($"Sprite '{path}': not a readable PNG; it draws with size 0 until the backend loads it.");
        return new Sprite(texture, null, border, pixelsPerUnit, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A textureless sprite: images using it draw plain colour, with the given pixel size.</summary>
    public static Sprite Plain(Vector2 size, string name = "Plain") =>
        new(null, new Rect(0, 0, MathF.Max(1, size.X), MathF.Max(1, size.Y)), Vector4.Zero, 100f, name);

    private static Vector4 SanitizeBorder(Vector4 b) => new(Clean(b.X), Clean(b.Y), Clean(b.Z), Clean(b.W));

    private static float Clean(float v) => float.IsFinite(v) && v > 0 ? v : 0f;

    public override string ToString() => $"Sprite '{AssetName}' {Region}";
}
