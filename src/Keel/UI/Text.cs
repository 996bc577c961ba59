using System.Numerics;
using Keel.Scenes;

namespace Keel.UI;

/// <summary>
/// A text label in its rect: font, size, colour, alignment, wrapping, overflow, best fit, character
/// and line spacing, and rich text (&lt;size&gt;, &lt;color&gt;, &lt;b&gt;, &lt;sprite&gt;). The layout
/// is recomputed only when the text, a setting or the rect size changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [Serialized] private string _text = "";
    [Serialized] private Font? _font;
    [Serialized] private float _fontSize = 40f;
    [Serialized] private TextAnchor _alignment = TextAnchor.MiddleCenter;
    [Serialized] private bool _wrap = true;
    [Serialized] private bool _truncate;
    [Serialized] private float _characterSpacing;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private bool _richText = true;
    [Serialized] private bool _bold;
    [Serialized] private SpriteAsset? _spriteAsset;
    [Serialized] private bool _bestFit;
    [Serialized] private float _minSize = 10f;
    [Serialized] private float _maxSize = 40f;

    private readonly TextLayout _layout = new();
    private int _meshLayoutCount = -1;

    public Text() => RaycastTarget = false;

    /// <summary>The string shown; assigning an equal string keeps the layout.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(value, _text, StringComparison.Ordinal)) return;
            _text = value;
            SetLayoutDirty();
        }
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set
        {
            if (_font == value) return;
            _font = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Pixels (canvas units) per em.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, float.IsFinite(value) && value > 0 ? value : 1f);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Break lines to fit the rect's width (horizontal wrap); off lets lines run over.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    /// <summary>Drop lines that do not fit the rect's height; off (the default) lets them run over.</summary>
    public bool TruncateVertically
    {
        get => _truncate;
        set => Change(ref _truncate, value);
    }

    /// <summary>Extra space after each character in hundredths of an em.</summary>
    public float CharacterSpacing
    {
        get => _characterSpacing;
        set => Change(ref _characterSpacing, float.IsFinite(value) ? value : 0f);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, float.IsFinite(value) && value > 0 ? value : 1f);
    }

    public bool RichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    /// <summary>
    /// Draws the whole text faux-bold (each glyph twice, a little apart, and a little wider), as inside
    /// &lt;b&gt;: the bundled font's strokes thin to about a pixel at small sizes.
    /// </summary>
    public bool Bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    /// <summary>Where &lt;sprite&gt; names are looked up; <see cref="SpriteAsset.Default"/> when unset.</summary>
    public SpriteAsset? SpriteAsset
    {
        get => _spriteAsset;
        set
        {
            if (_spriteAsset == value) return;
            _spriteAsset = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Picks the largest whole size between the minimum and maximum that fits the rect.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => Change(ref _bestFit, value);
    }

    public float BestFitMinSize
    {
        get => _minSize;
        set => Change(ref _minSize, float.IsFinite(value) && value >= 1 ? value : 1f);
    }

    public float BestFitMaxSize
    {
        get => _maxSize;
        set => Change(ref _maxSize, float.IsFinite(value) && value >= 1 ? value : 1f);
    }

    /// <summary>The current layout (laid out again first when anything changed).</summary>
    public TextLayout Layout
    {
        get
        {
            _layout.Update(_text, Settings, RectTransform.Rect);
            return _layout;
        }
    }

    /// <summary>The size in use after best fit.</summary>
    public float ActualFontSize => Layout.ActualFontSize;

    /// <summary>Width of the text on one line at the font size.</summary>
    public float PreferredWidth => _layout.MeasurePreferredWidth(_text, Settings);

    /// <summary>Height of the text wrapped at the rect's current width, at the font size.</summary>
    public float PreferredHeight => _layout.MeasurePreferredHeight(_text, Settings, RectTransform.Rect.Width);

    /// <summary>Caret position after the last character (x, baseline) and its line height, in rect space.</summary>
    public Vector3 CaretAfterText => Layout.Caret;

    public TextSettings Settings => new()
    {
        Font = Font,
        FontSize = _fontSize,
        Alignment = _alignment,
        Wrap = _wrap,
        Truncate = _truncate,
        CharacterSpacing = _characterSpacing,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        Bold = _bold,
        Sprites = _spriteAsset,
        BestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
    };

    private void Change(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    private void Change(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    // The glyphs stay in the layout (the backend draws them from its font atlas); the mesh only needs to
    // know that they changed. A move of the rect shifts them in place and changes nothing here.
    protected override bool UpdateContent(UIGeometry geometry, bool force)
    {
        int count = Layout.LayoutCount;
        if (!force && count == _meshLayoutCount) return false;
        _meshLayoutCount = count;
        geometry.Clear();
        return true;
    }

    public override string ToString() => $"{base.ToString()} \"{_text}\"";
}
