using System.Numerics;

namespace Keel.UI;

/// <summary>
/// Draws the graphic eight times under itself in <see cref="Shadow.EffectColor"/>, around it at
/// <see cref="Shadow.EffectDistance"/> (x across, y up and down; signs do not matter). The diagonal
/// copies sit on the ellipse through the four straight ones, not at its corners, so round letters
/// get an outline of even width: four copies alone leave it a third thinner on the diagonals, and
/// square corners would make it bulge there.
/// </summary>
public sealed class Outline : Shadow
{
    private const float Diagonal = 0.70710678f;

    public Outline() => EffectDistance = new Vector2(4f, 4f);

    public override void ModifyMesh(UIMesh mesh)
    {
        float x = MathF.Abs(EffectDistance.X), y = MathF.Abs(EffectDistance.Y);
        float dx = x * Diagonal, dy = y * Diagonal;
        Span<Vector2> offsets =
        [
            new(x, 0f), new(-x, 0f), new(0f, y), new(0f, -y),
            new(dx, dy), new(-dx, dy), new(dx, -dy), new(-dx, -dy),
        ];
        mesh.AddCopies(offsets, EffectColor, UseGraphicAlpha);
    }
}
