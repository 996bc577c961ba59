using Keel.Platform;
using Raylib_cs;

namespace Keel.Raylib.UI;

/// <summary>
/// Glyph images of one Keel font for drawing: the Latin-1 range rasterised by raylib at a small and a
/// large size (mipmapped, trilinear), so text of any size is drawn from the nearest atlas and looks
/// smooth. Positions come from Keel's own layout; the atlas only supplies the pictures, converted from
/// raylib's pixel-height scale to Keel's em scale.
/// </summary>
internal sealed unsafe class UiFontAtlas
{
    private static readonly int[] Sizes = { 40, 112 };

    private readonly Raylib_cs.Font[] _fonts = new Raylib_cs.Font[Sizes.Length];
    private readonly int[][] _glyphIndex = new int[Sizes.Length][];
    private readonly float[] _emScale = new float[Sizes.Length];
    private readonly int[] _ascentPixels = new int[Sizes.Length];
    private readonly int _unitsPerEm;

    public UiFontAtlas(Keel.UI.Font font)
    {
        var metrics = font.Metrics;
        IsValid = metrics != null && font.FilePath != null;
        if (!IsValid)
        {
            Log.Warning($"Font '{font.AssetName}' has no readable file; its text is not drawn.");
            return;
        }
        _unitsPerEm = metrics!.UnitsPerEm;
        var codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        for (int s = 0; s < Sizes.Length; s++)
        {
            var f = Raylib_cs.Raylib.LoadFontEx(font.FilePath!, Sizes[s], codepoints, codepoints.Length);
            if (f.GlyphCount == 0 || f.Texture.Id == 0)
            {
                Log.Warning($"Font '{font.AssetName}': raylib could not rasterise '{font.FilePath}'.");
                IsValid = false;
                return;
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _fonts[s] = f;
            var index = new int[256];
            Array.Fill(index, -1);
            for (int g = 0; g < f.GlyphCount; g++)
            {
                int value = f.Glyphs[g].Value;
                if ((uint)value < 256) index[value] = g;
            }
            _glyphIndex[s] = index;
            // raylib scales glyphs so that ascent - descent spans the requested pixel height.
            float rayScale = Sizes[s] / (float)(metrics.Ascender - metrics.Descender);
            _emScale[s] = rayScale * _unitsPerEm;
            _ascentPixels[s] = (int)(metrics.Ascender * rayScale);
        }
    }

    public bool IsValid { get; }

    /// <summary>
    /// The atlas picture of a character for drawing at <paramref name="pixelSize"/> pixels per em:
    /// its texture, source rectangle (texture pixels, y down) and the box relative to the pen on the
    /// baseline in em units (x right, y up).
    /// </summary>
    public bool TryGetGlyph(char c, float pixelSize, out Texture2D texture, out Rectangle source, out float left, out float top, out float width, out float height)
    {
        texture = default;
        source = default;
        left = top = width = height = 0;
        if (!IsValid || c >= 256) return false;
        int s = pixelSize <= Sizes[0] * 1.25f ? 0 : 1;
        int g = _glyphIndex[s][c];
        if (g < 0) return false;
        var font = _fonts[s];
        var rec = font.Recs[g];
        var info = font.Glyphs[g];
        // The padding is empty but for the glyph's blur in the coarser mip levels a minified glyph samples:
        // keep as much as two screen pixels reach (all of it for small text, two texels for large), since every
        // texel of it costs blended pixels, nine times over for an outlined label.
        float texelsPerPixel = _emScale[s] / MathF.Max(pixelSize, 1e-3f);
        int pad = Math.Clamp((int)MathF.Ceiling(2f * texelsPerPixel), 1, font.GlyphPadding);
        float toEm = 1f / _emScale[s];
        texture = font.Texture;
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        left = (info.OffsetX - pad) * toEm;
        top = (_ascentPixels[s] - (info.OffsetY - pad)) * toEm;
        width = source.Width * toEm;
        height = source.Height * toEm;
        return true;
    }

    public void Unload()
    {
        foreach (var f in _fonts)
            if (f.Texture.Id != 0) Raylib_cs.Raylib.UnloadFont(f);
    }
}
