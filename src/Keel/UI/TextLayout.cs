/*
 * Turns a string and its settings into placed glyphs, line by line, inside a rect. Update is the
 * entry point: on a change it runs Compute, which picks a size, builds one element per character
 * or sprite (PrepareElements), groups the elements into lines (BreakLines) and writes glyphs,
 * bounds and caret (Emit). Best fit and the two measuring methods run the same middle steps and
 * overwrite the same element and line buffers. So Compute rebuilds them after best fit, and
 * measuring marks the layout stale. Positions have y pointing up, with lines going down from the
 * top.
 */
using System.Numerics;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// Lays text out in a rect: rich-text runs, line breaks at spaces, alignment, best fit, spacing. The
/// result (glyph placements, lines, caret) is kept until the string, the settings or the rect size
/// change, so an unchanged text costs a comparison per frame and allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra advance of faux-bold characters, in em.</summary>
    public const float BoldAdvance = 0.04f;

    /// <summary>
    /// Both are in em: at size 40 a sprite is 42 high and is placed with a vertical offset of -4.8
    /// from the baseline.
    /// </summary>
    private const float SpriteScale = 1.05f, SpriteDrop = 0.12f;

    private struct Element
    {
        public char Character;
        public float Size;
        /// <summary>
        /// Includes character spacing, bold widening and the kerning towards the next character, so
        /// the pen only has to add it up.
        /// </summary>
        public float Advance;
        /// <summary>
        /// Index into _spans, from which Emit takes colour, boldness and sprite.
        /// </summary>
        public int Span;
        public bool IsSpace;
        /// <summary>
        /// A newline: it has no advance, ends a line and belongs to none.
        /// </summary>
        public bool IsBreak;
    }

    private struct Line
    {
        /// <summary>
        /// Range in _elements, End exclusive. The space or newline a line was broken at lies
        /// outside it.
        /// </summary>
        public int Start, End;
        /// <summary>
        /// Width stops after the last element that is not a space; FullWidth counts trailing spaces
        /// too.
        /// </summary>
        public float Width, FullWidth, Ascent, Height;
    }

    private readonly RichTextParser _parser = new();
    private readonly List<TextSpan> _spans = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    /// <summary>
    /// Grows by doubling and is reused between layouts; only the first _elementCount entries are
    /// current. _lines and _lineCount work the same way.
    /// </summary>
    private Element[] _elements = new Element[64];
    private int _elementCount;
    private Line[] _lines = new Line[8];
    private int _lineCount;

    private string? _text;
    private TextSettings _settings;
    private Rect _rect;
    private bool _valid;
    private string? _parsedText;
    private float _parsedSize;
    private bool _parsedRich;
    private SpriteAsset? _parsedSprites;
    /// <summary>
    /// Scale the current elements were built with; EndLine uses it to size a last line that has no
    /// elements.
    /// </summary>
    private float _elementScale = float.NaN;

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public IReadOnlyList<TextSpan> Spans => _spans;
    /// <summary>
    /// Lines shown after truncation, whereas _lineCount counts all lines broken.
    /// </summary>
    public int LineCount { get; private set; }

    /// <summary>The size used after best fit (the font size otherwise).</summary>
    public float ActualFontSize { get; private set; }

    /// <summary>Bounds of the laid-out lines in rect space.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>Where a caret after the last character goes: x, its baseline, and the line's height.</summary>
    public Vector3 Caret { get; private set; }

    /// <summary>Number of layouts computed (for telling whether a text was laid out again).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Lays out when something changed since the last call; returns whether it did.</summary>
    public bool Update(string? text, in TextSettings settings, Rect rect)
    {
        text ??= "";
        // Compares string references, not contents, to stay cheap: an equal string in another
        // instance is laid out again.
        if (_valid && ReferenceEquals(text, _text) && settings == _settings && rect.Size == _rect.Size)
        {
            // Glyph positions include the rect's own position, so a pure move only adds the offset
            // and leaves LayoutCount as it was.
            if (rect.Position != _rect.Position) Shift(rect.Position - _rect.Position);
            _rect = rect;
            return false;
        }
        _text = text;
        _settings = settings;
        _rect = rect;
        _valid = true;
        Compute();
        return true;
    }

    /// <summary>Forgets the cached layout so the next update lays out again.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Width of the text on one line (no wrapping) at the font size.</summary>
    public float MeasurePreferredWidth(string? text, in TextSettings settings)
    {
        // Scale 1 measures at the font size, whatever best fit would choose.
        PrepareElements(text ?? "", settings, 1f);
        BreakLines(settings, float.PositiveInfinity);
        float width = 0;
        for (int i = 0; i < _lineCount; i++) width = MathF.Max(width, _lines[i].Width);
        // The elements and lines now describe this measurement, so the next Update must compute
        // again, which also raises LayoutCount.
        _valid = false;
        return width;
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/> at the font size.</summary>
    public float MeasurePreferredHeight(string? text, in TextSettings settings, float width)
    {
        PrepareElements(text ?? "", settings, 1f);
        BreakLines(settings, settings.Wrap ? width : float.PositiveInfinity);
        _valid = false;
        return TotalHeight(_lineCount);
    }

    private void Compute()
    {
        LayoutCount++;
        _glyphs.Clear();
        var s = _settings;
        float size = s.FontSize;
        if (s.BestFit) size = FindBestFit(s);
        ActualFontSize = size;
        // Scaling each span keeps size tags in proportion: with a font size of 40 fitted to 20, a
        // span of size 60 becomes 30.
        float scale = s.FontSize > 0 ? size / s.FontSize : 1f;
        // Needed even after best fit, because the last size tried may not be the one chosen.
        PrepareElements(_text!, s, scale);
        BreakLines(s, s.Wrap ? _rect.Width : float.PositiveInfinity);
        int shown = _lineCount;
        if (s.Truncate)
        {
            // Keeps whole lines from the top until one does not fit; the 0.01 absorbs rounding.
            // With a height of 100 and lines of 48, two are shown (96) and the third (144) is not.
            // The result can be zero lines.
            float used = 0;
            shown = 0;
            while (shown < _lineCount && used + _lines[shown].Height <= _rect.Height + 0.01f) used += _lines[shown++].Height;
        }
        LineCount = shown;
        Emit(s, shown);
    }

    /// <summary>
    /// Binary search over whole sizes, which relies on smaller sizes fitting whenever a larger one
    /// does. Limits given in the wrong order are swapped. From 10 to 40 it tries 25 first, then 33
    /// if that fits or 17 if not. When nothing fits it returns the smallest size, and the text runs
    /// over.
    /// </summary>
    private float FindBestFit(in TextSettings s)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1f, MathF.Min(s.MinSize, s.MaxSize)));
        int hi = (int)MathF.Floor(MathF.Max(s.MinSize, s.MaxSize));
        if (hi < lo) return lo;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Fits(s, mid))
            {
                best = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(in TextSettings s, float size)
    {
        PrepareElements(_text!, s, s.FontSize > 0 ? size / s.FontSize : 1f);
        BreakLines(s, s.Wrap ? _rect.Width : float.PositiveInfinity);
        // Wrapping does not make this check needless: a line holds at least one element, which may
        // alone be wider than the rect.
        for (int i = 0; i < _lineCount; i++)
            if (_lines[i].Width > _rect.Width + 0.01f) return false;
        return TotalHeight(_lineCount) <= _rect.Height + 0.01f;
    }

    private float TotalHeight(int lines)
    {
        float h = 0;
        for (int i = 0; i < lines; i++) h += _lines[i].Height;
        return h;
    }

    private void PrepareElements(string text, in TextSettings s, float scale)
    {
        // Parsing depends on these four inputs only, so best fit can try many scales on one parse.
        // Font, spacing and boldness are applied below, on each call.
        if (!ReferenceEquals(text, _parsedText) || _parsedSize != s.FontSize || _parsedRich != s.RichText || _parsedSprites != s.Sprites)
        {
            _parser.Parse(text, s.FontSize, s.RichText, s.Sprites, _spans);
            _parsedText = text;
            _parsedSize = s.FontSize;
            _parsedRich = s.RichText;
            _parsedSprites = s.Sprites;
            _elementScale = float.NaN;
        }
        _elementCount = 0;
        var font = s.Font;
        // From hundredths of an em to em: a setting of 5 adds 2 units at size 40.
        float spacing = s.CharacterSpacing * 0.01f;
        for (int si = 0; si < _spans.Count; si++)
        {
            var span = _spans[si];
            float size = span.Size * scale;
            if (span.IsSprite)
            {
                var sprite = span.Sprite!;
                float height = size * SpriteScale;
                // A sprite without height is treated as square, which avoids dividing by zero.
                float aspect = sprite.Size.Y > 0 ? sprite.Size.X / sprite.Size.Y : 1f;
                // U+FFFC is Unicode's object replacement character. Not being a space, it lets a
                // sprite wrap like a letter.
                AddElement(new Element { Character = '\uFFFC', Size = size, Advance = height * aspect + spacing * size, Span = si });
                continue;
            }
            // Starts afresh in each span, so no kerning is applied across a style change or a
            // sprite.
            char previous = '\0';
            for (int i = span.Start; i < span.Start + span.Length; i++)
            {
                char c = text[i];
                // Skipped so that a carriage return and newline pair makes one break.
                if (c == '\r') continue;
                if (c == '\n')
                {
                    // Keeps its size so that a blank line gets the height of the style it was
                    // typed in.
                    AddElement(new Element { Character = c, Size = size, Span = si, IsBreak = true });
                    previous = '\0';
                    continue;
                }
                if (c == '\t') c = ' ';
                float advance = font.Advance(c, size) + spacing * size;
                if (span.Bold || s.Bold) advance += BoldAdvance * size;
                // Kerning moves the current character, so it goes into the advance of the one
                // before: 20 with a kerning of -2 becomes 18.
                if (previous != '\0' && _elementCount > 0) _elements[_elementCount - 1].Advance += font.Kerning(previous, c, size);
                AddElement(new Element { Character = c, Size = size, Advance = advance, Span = si, IsSpace = c == ' ' });
                previous = c;
            }
        }
        _elementScale = scale;
    }

    private void AddElement(in Element e)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elements.Length * 2);
        _elements[_elementCount++] = e;
    }

    /// <summary>
    /// Greedy breaking: fills a line until the next element would pass maxWidth. An infinite
    /// maxWidth leaves only the newlines as breaks.
    /// </summary>
    private void BreakLines(in TextSettings s, float maxWidth)
    {
        _lineCount = 0;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < _elementCount; i++)
        {
            ref var e = ref _elements[i];
            if (e.IsBreak)
            {
                EndLine(s, lineStart, i);
                lineStart = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            // Spaces never start a new line, they hang over the edge instead. Requiring i >
            // lineStart leaves at least one element on a line, so a character wider than the rect
            // cannot stall the loop.
            if (!e.IsSpace && i > lineStart && x + e.Advance > maxWidth + 0.01f)
            {
                if (lastSpace >= lineStart)
                {
                    // Breaks at the last space, which is dropped; the part of the word already
                    // passed moves to the new line and is summed again below.
                    EndLine(s, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // No space to break at, so the word is split before this element: at width
                    // 100, five letters of 30 become lines of three and two.
                    EndLine(s, lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += _elements[k].Advance;
            }
            if (e.IsSpace) lastSpace = i;
            x += e.Advance;
        }
        // Runs for empty text and after a final newline too, so there is at least one line.
        EndLine(s, lineStart, _elementCount);
    }

    private void EndLine(in TextSettings s, int start, int end)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float full = 0, width = 0, maxSize = 0;
        for (int i = start; i < end; i++)
        {
            full += _elements[i].Advance;
            // Advances of 10, 10 and a trailing space of 5 give a full width of 25 but a width of
            // 20.
            if (!_elements[i].IsSpace) width = full;
            maxSize = MathF.Max(maxSize, _elements[i].Size);
        }
        // An empty line takes its size from the element that ended it, or from the scaled font
        // size at the end of the text.
        if (maxSize <= 0) maxSize = end < _elementCount ? _elements[end].Size : s.FontSize * (float.IsNaN(_elementScale) ? 1f : _elementScale);
        if (maxSize <= 0) maxSize = s.FontSize;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        _lines[_lineCount++] = new Line
        {
            Start = start,
            End = end,
            Width = width,
            FullWidth = full,
            Ascent = s.Font.Ascent(maxSize),
            Height = s.Font.LineHeight(maxSize) * spacing,
        };
    }

    private void Emit(in TextSettings s, int shown)
    {
        // Relies on the order of TextAnchor, three to a row: MiddleRight is 5, which gives row 1
        // and column 2.
        int vertical = (int)s.Alignment / 3, horizontal = (int)s.Alignment % 3;
        float total = TotalHeight(shown);
        float top = vertical switch
        {
            0 => _rect.YMax,
            1 => _rect.Y + (_rect.Height + total) * 0.5f,
            _ => _rect.YMin + total,
        };
        float minX = float.MaxValue, maxX = float.MinValue;
        float lineTop = top;
        // Kept only when truncation leaves no line to show; otherwise the loop replaces it.
        var caret = new Vector3(LineStartX(horizontal, 0), top - s.Font.Ascent(s.FontSize), s.Font.LineHeight(s.FontSize));
        for (int li = 0; li < shown; li++)
        {
            ref var line = ref _lines[li];
            float baseline = lineTop - line.Ascent;
            // Aligns by the width without trailing spaces, so these do not push the text sideways.
            float x = LineStartX(horizontal, line.Width);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + line.Width);
            for (int i = line.Start; i < line.End; i++)
            {
                ref var e = ref _elements[i];
                if (!e.IsSpace && !e.IsBreak) EmitElement(e, x, baseline);
                x += e.Advance;
            }
            // By now x has passed the trailing spaces, so the caret moves as they are typed.
            caret = new Vector3(x, baseline, line.Height);
            lineTop -= line.Height;
        }
        Caret = caret;
        Bounds = shown == 0 ? new Rect(caret.X, top, 0, 0) : new Rect(minX, top - total, maxX - minX, total);
    }

    private float LineStartX(int horizontal, float width) => horizontal switch
    {
        0 => _rect.XMin,
        1 => _rect.X + (_rect.Width - width) * 0.5f,
        _ => _rect.XMax - width,
    };

    private void EmitElement(in Element e, float x, float baseline)
    {
        var span = _spans[e.Span];
        if (span.IsSprite)
        {
            float height = e.Size * SpriteScale;
            _glyphs.Add(new PlacedGlyph(e.Character, x, baseline, e.Size, e.Advance, span.Color, span.HasColor, span.Bold,
                span.Sprite, -SpriteDrop * e.Size, height));
            return;
        }
        _glyphs.Add(new PlacedGlyph(e.Character, x, baseline, e.Size, e.Advance, span.Color, span.HasColor, span.Bold || _settings.Bold, null, 0f, 0f));
    }

    private void Shift(Vector2 offset)
    {
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            _glyphs[i] = g with { X = g.X + offset.X, Baseline = g.Baseline + offset.Y };
        }
        Bounds = new Rect(Bounds.X + offset.X, Bounds.Y + offset.Y, Bounds.Width, Bounds.Height);
        // Z is the line height, not a position, so it stays.
        Caret = new Vector3(Caret.X + offset.X, Caret.Y + offset.Y, Caret.Z);
    }
}
