namespace Keel.Rendering;

public enum TextureFilterMode
{
    /// <summary>Nearest texel: crisp pixel art.</summary>
    Point,
    /// <summary>Smooth interpolation between texels (trilinear when mipmapped).</summary>
    Bilinear,
}
