using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A TrueType font: measured here (advances, kerning, line metrics) so layout is the same with or
/// without a window, and drawn by the backend from the same file. Sizes are pixels (canvas units)
/// per em. A font that cannot be read measures with plain fallback metrics and says so in the log.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>The bundled font, relative to the content folder.</summary>
    public const string BundledFontFile = "fonts/Comfortaa-Bold.ttf";

    private const float FallbackAdvance = 0.56f, FallbackSpace = 0.28f, FallbackAscent = 0.88f, FallbackDescent = 0.23f;

    private static Font? _default;
    private readonly TrueTypeMetrics? _metrics;
    private readonly float _unitsToEm;

    private Font(string? path, TrueTypeMetrics? metrics, string name)
    {
        FilePath = path;
        _metrics = metrics;
        _unitsToEm = metrics == null ? 1f : 1f / metrics.UnitsPerEm;
        AssetName = name;
    }

    /// <summary>The font file the backend draws from; null when none could be found.</summary>
    public string? FilePath { get; }

    /// <summary>False when the file was missing or damaged and fallback metrics are in use.</summary>
    public bool IsLoaded => _metrics != null;

    public TrueTypeMetrics? Metrics => _metrics;

    /// <summary>The bundled font, from the content folder.</summary>
    public static Font Default
    {
        get => _default ??= Load(Path.Combine(DataPaths.ContentFolder, BundledFontFile));
        set => _default = value;
    }

    /// <summary>Reads a font file; a missing or damaged file gives fallback metrics and a logged warning.</summary>
    public static Font Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            var metrics = TrueTypeMetrics.Load(File.ReadAllBytes(path));
            return new Font(Path.GetFullPath(path), metrics, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Font '{path}' could not be read ({e.Message}); text is measured with fallback metrics.");
            return new Font(File.Exists(path) ? Path.GetFullPath(path) : null, null, name);
        }
    }

    /// <summary>Height above the baseline for a size.</summary>
    public float Ascent(float size) => size * (_metrics == null ? FallbackAscent : _metrics.Ascender * _unitsToEm);

    /// <summary>Depth below the baseline for a size (positive).</summary>
    public float Descent(float size) => size * (_metrics == null ? FallbackDescent : -_metrics.Descender * _unitsToEm);

    /// <summary>Baseline-to-baseline distance for a size.</summary>
    public float LineHeight(float size) =>
        _metrics == null ? size * (FallbackAscent + FallbackDescent) : size * (_metrics.Ascender - _metrics.Descender + _metrics.LineGap) * _unitsToEm;

    public bool HasCharacter(char c) => _metrics == null ? c >= ' ' : _metrics.HasGlyph(c);

    /// <summary>How far the pen moves after a character at a size.</summary>
    public float Advance(char c, float size)
    {
        if (_metrics == null) return size * (c == ' ' ? FallbackSpace : FallbackAdvance);
        return _metrics.GetAdvance(_metrics.GetGlyph(c)) * _unitsToEm * size;
    }

    /// <summary>Extra pen movement between two characters at a size (usually negative or zero).</summary>
    public float Kerning(char left, char right, float size)
    {
        if (_metrics == null || !_metrics.HasKerning) return 0f;
        return _metrics.GetKerning(_metrics.GetGlyph(left), _metrics.GetGlyph(right)) * _unitsToEm * size;
    }
}
