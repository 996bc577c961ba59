using System.Numerics;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// Draws a copy of the graphic under it in <see cref="EffectColor"/>, moved by <see cref="EffectDistance"/>
/// (canvas units in the graphic's rect space, y up: the default falls to the lower right).
/// </summary>
public class Shadow : MeshEffect
{
    [Serialized] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private Vector2 _effectDistance = new(4f, -4f);
    [Serialized] private bool _useGraphicAlpha = true;
    private (Color, Vector2, bool) _captured;
    private bool _hasCaptured;

    public Color EffectColor
    {
        get => _effectColor;
        set => _effectColor = value;
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set => _effectDistance = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>Multiplies the effect colour's alpha by the graphic's, so the copies fade with it.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set => _useGraphicAlpha = value;
    }

    public override void ModifyMesh(UIMesh mesh)
    {
        Span<Vector2> offsets = [_effectDistance];
        mesh.AddCopies(offsets, _effectColor, _useGraphicAlpha);
    }

    protected override bool CaptureSettings()
    {
        var now = (_effectColor, _effectDistance, _useGraphicAlpha);
        if (_hasCaptured && now == _captured) return false;
        _captured = now;
        _hasCaptured = true;
        return true;
    }
}
