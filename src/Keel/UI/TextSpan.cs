using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// A run of text with one style, as rich-text tags leave it: characters [Start, Start + Length) of the
/// source at a size, with a colour of its own when a colour tag set one, bold or not; or an inline
/// sprite (Length 0).
/// </summary>
public readonly record struct TextSpan(int Start, int Length, float Size, Color Color, bool HasColor, bool Bold, Sprite? Sprite)
{
    public bool IsSprite => Sprite != null;
}
