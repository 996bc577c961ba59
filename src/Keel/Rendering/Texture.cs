using Keel.Platform;
using Keel.Scenes;

namespace Keel.Rendering;

/// <summary>
/// An image for materials: either a file (a path inside the content folder, or an absolute path) that the
/// backend decodes, or RGBA pixels made in code. Pixel rows run top to bottom as in an image file;
/// texture coordinate (0, 0) is the bottom-left corner of the image.
/// </summary>
public sealed class Texture : Asset
{
    private byte[]? _pixels;

    private Texture() { }

    /// <summary>The image file, as given; null for textures made from pixels.</summary>
    public string? FilePath { get; private init; }

    /// <summary>Pixel size; for files, 0 until a backend has read the image.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, four per pixel, rows top to bottom; null for file textures.</summary>
    public byte[]? Pixels => _pixels;

    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Bilinear;
    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Repeat;
    public bool Mipmaps { get; set; } = true;

    /// <summary>Changes whenever the pixels change, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return new Texture { FilePath = path, AssetName = Path.GetFileNameWithoutExtension(path) };
    }

    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "Texture")
    {
        var t = new Texture { AssetName = name };
        t.SetPixels(width, height, rgba);
        return t;
    }

    public static Texture FromColors(int width, int height, ReadOnlySpan<Color> colors, string name = "Texture")
    {
        var t = new Texture { AssetName = name };
        t.SetPixels(width, height, colors);
        return t;
    }

    /// <summary>The file path resolved against <see cref="DataPaths.ContentFolder"/>; null for pixel textures.</summary>
    public string? ResolvedPath => FilePath == null ? null : Path.IsPathRooted(FilePath) ? FilePath : Path.Combine(DataPaths.ContentFolder, FilePath);

    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        RequireFromPixels();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Width = width;
        Height = height;
        Version++;
    }

    public void SetPixels(int width, int height, ReadOnlySpan<Color> colors)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"{width}x{height} pixels need {width * height} colours, not {colors.Length}.", nameof(colors));
        var bytes = new byte[colors.Length * 4];
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        SetPixels(width, height, bytes);
    }

    /// <summary>Call after editing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Lets the backend report the size of a decoded file.</summary>
    internal void SetDecodedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    private void RequireFromPixels()
    {
        if (FilePath != null) throw new InvalidOperationException($"Texture '{AssetName}' comes from a file; its pixels cannot be set.");
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
