/*
 * Chooses how a texture is sampled at coordinates outside 0 to 1.
 */
namespace Keel.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
