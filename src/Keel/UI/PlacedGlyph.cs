using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// One character or inline sprite placed by text layout: pen position on the baseline (left edge) in
/// the text's rect space, size in pixels per em, advance, and its own colour when a tag set one.
/// Sprites give their box: bottom-left at (X, Baseline + SpriteOffsetY), Advance wide, SpriteHeight high.
/// </summary>
public readonly record struct PlacedGlyph(
    char Character, float X, float Baseline, float Size, float Advance,
    Color Color, bool HasColor, bool Bold, Sprite? Sprite, float SpriteOffsetY, float SpriteHeight);
