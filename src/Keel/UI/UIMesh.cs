using System.Numerics;
using Keel.Platform;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// What a graphic draws, kept between frames: its own triangles (images; a text's glyphs stay in its
/// layout) and the copies its mesh effects put under it, in draw order. Rebuilt only when the graphic's
/// content or one of its effects changed; the graphic's colour is applied when drawing, so fades and
/// tints never rebuild it.
/// </summary>
public sealed class UIMesh
{
    /// <summary>More copies than this (effects stacked on effects) are dropped with a warning.</summary>
    public const int MaxCopies = 128;

    private UIMeshCopy[] _copies = new UIMeshCopy[9];
    private int _copyCount;
    private bool _warnedFull;

    public UIGeometry Geometry { get; } = new();

    /// <summary>Copies to draw before the graphic itself, first drawn first (lowest).</summary>
    public ReadOnlySpan<UIMeshCopy> Copies => _copies.AsSpan(0, _copyCount);

    /// <summary>How many times the mesh was built (for telling whether it was rebuilt).</summary>
    public int BuildCount { get; internal set; }

    internal bool IsBuilt { get; set; }

    internal void ClearCopies() => _copyCount = 0;

    /// <summary>
    /// Puts, under everything so far, one copy of each layer (the graphic and the copies earlier effects
    /// added) per offset, so a shadow after an outline shadows the outlined shape.
    /// </summary>
    public void AddCopies(ReadOnlySpan<Vector2> offsets, Color color, bool useGraphicAlpha)
    {
        int layers = _copyCount + 1;
        int added = layers * offsets.Length;
        if (added == 0) return;
        if (_copyCount + added > MaxCopies)
        {
            if (!_warnedFull) Log.Warning($"A graphic's mesh effects ask for more than {MaxCopies} copies; the rest are not drawn.");
            _warnedFull = true;
            return;
        }
        if (_copyCount + added > _copies.Length) Array.Resize(ref _copies, Math.Max(_copies.Length * 2, _copyCount + added));
        Array.Copy(_copies, 0, _copies, added, _copyCount);
        int k = 0;
        for (int o = 0; o < offsets.Length; o++)
        for (int i = 0; i < layers; i++)
        {
            var under = i < _copyCount ? _copies[added + i].Offset : Vector2.Zero;
            _copies[k++] = new UIMeshCopy(under + offsets[o], color, useGraphicAlpha);
        }
        _copyCount += added;
    }
}
