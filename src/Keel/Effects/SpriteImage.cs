namespace Keel.Effects;

/// <summary>RGBA pixels, four bytes per pixel, rows from the top, made in code for a backend to upload.</summary>
public sealed class SpriteImage
{
    public SpriteImage(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("An RGBA image takes four bytes per pixel.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>True when the image should repeat along v (trail strips).</summary>
    public bool Repeats { get; init; }

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
