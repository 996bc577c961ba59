using System.Numerics;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// One copy of a graphic's drawing that a mesh effect puts under it: moved by <see cref="Offset"/> (the
/// graphic's rect space, canvas units) and drawn in one flat <see cref="Color"/> instead of the graphic's.
/// </summary>
public readonly record struct UIMeshCopy(Vector2 Offset, Color Color, bool UseGraphicAlpha)
{
    /// <summary>
    /// The colour the copy is drawn in: its own, faded with the canvas groups above and, when it uses the
    /// graphic's alpha, with the graphic's (so a fading label takes its shadow along).
    /// </summary>
    public Color ColorFor(Color graphicColor, float groupAlpha) =>
        Color with { A = Color.A * (UseGraphicAlpha ? graphicColor.A : 1f) * groupAlpha };
}
