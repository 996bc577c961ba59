/*
 * Turns a string into a list of spans that point back into it by start and length, each with the
 * size, colour and bold state in force there, so no text is copied. Parse scans once: TryReadTag
 * decides whether a '<' opens a usable tag, Flush emits the text before it under the old style,
 * and Apply then changes the style. That style lives in instance fields which Parse resets, so one
 * parser serves one parse at a time. Only the record of sprite names already warned about is
 * shared between parsers.
 */
using System.Globalization;
using Keel.Platform;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>
/// Splits text with rich-text tags into styled runs: &lt;size=N&gt; (absolute, or N% of the base size),
/// &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;b&gt;, and &lt;sprite name="..."&gt; for inline sprites.
/// Tags nest; an unclosed tag lasts to the end; anything that is not a well-formed known tag (or a
/// closing tag with nothing open) is shown as text. Parsing allocates only when the output list grows.
/// </summary>
public sealed class RichTextParser
{
    private const int MaxDepth = 32;
    /// <summary>
    /// Shared by all parsers and touched only under its own lock in WarnMissingSprite; names are
    /// never removed, so each is reported once per run of the program.
    /// </summary>
    private static readonly HashSet<string> WarnedSprites = new(StringComparer.Ordinal);

    private readonly float[] _sizes = new float[MaxDepth];
    private readonly Color[] _colors = new Color[MaxDepth];
    /// <summary>
    /// Sizes and colours are stacks because a closing tag must bring back the outer value; bold
    /// needs only a count of open tags. Entries at or above the depth are stale.
    /// </summary>
    private int _sizeDepth, _colorDepth, _boldDepth;
    private float _baseSize;

    private enum TagKind { None, Bold, BoldEnd, Size, SizeEnd, Color, ColorEnd, Sprite }

    /// <summary>Parses <paramref name="text"/> into <paramref name="output"/> (cleared first).</summary>
    public void Parse(string text, float baseSize, bool richText, SpriteAsset? sprites, List<TextSpan> output)
    {
        output.Clear();
        _baseSize = baseSize;
        // An unclosed tag in the previous text would otherwise style this one.
        _sizeDepth = _colorDepth = _boldDepth = 0;
        if (string.IsNullOrEmpty(text)) return;
        if (!richText)
        {
            output.Add(new TextSpan(0, text.Length, baseSize, Color.White, false, false, null));
            return;
        }

        // Start of the text not yet emitted. For "a<b>c</b>" the runs are (0, 1) plain and (4, 1)
        // bold; the tag characters fall in no run.
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, sprites, out int tagEnd, out var kind, out float size, out var color, out var sprite))
            {
                // Must come before Apply, since the text ahead of the tag still has the old style.
                Flush(text, runStart, i, output);
                Apply(kind, size, color);
                // A sprite span has length 0 and sits at the tag's '<'. A sprite tag whose name
                // was not found arrives with a null sprite: it adds no span, yet its characters
                // are still skipped.
                if (kind == TagKind.Sprite && sprite != null) output.Add(new TextSpan(i, 0, CurrentSize, CurrentColor, _colorDepth > 0, _boldDepth > 0, sprite));
                i = tagEnd + 1;
                runStart = i;
                continue;
            }
            // A rejected '<' stays in the current run, and scanning resumes at the very next
            // character, so a real tag right after it is still found.
            i++;
        }
        Flush(text, runStart, text.Length, output);
    }

    private float CurrentSize => _sizeDepth > 0 ? _sizes[_sizeDepth - 1] : _baseSize;
    private Color CurrentColor => _colorDepth > 0 ? _colors[_colorDepth - 1] : Color.White;

    private void Flush(string text, int start, int end, List<TextSpan> output)
    {
        // Adjacent tags, or a tag at either end of the text, leave nothing between them; no empty
        // text span is emitted.
        if (end <= start) return;
        output.Add(new TextSpan(start, end - start, CurrentSize, CurrentColor, _colorDepth > 0, _boldDepth > 0, null));
    }

    private void Apply(TagKind kind, float size, Color color)
    {
        // The decrements have no guard here: TryReadTag accepts a closing tag only while its depth
        // is above zero. Sprite changes no style, so it has no case.
        switch (kind)
        {
            case TagKind.Bold: _boldDepth++; break;
            case TagKind.BoldEnd: _boldDepth--; break;
            case TagKind.Size: if (_sizeDepth < MaxDepth) _sizes[_sizeDepth++] = size; break;
            case TagKind.SizeEnd: _sizeDepth--; break;
            case TagKind.Color: if (_colorDepth < MaxDepth) _colors[_colorDepth++] = color; break;
            case TagKind.ColorEnd: _colorDepth--; break;
        }
    }

    /// <summary>
    /// True means the characters from open to close are consumed as a tag. On false the caller
    /// ignores every out value, so kind may already be set when a later check fails.
    /// </summary>
    private bool TryReadTag(string text, int open, SpriteAsset? sprites, out int close, out TagKind kind, out float size, out Color color, out Sprite? sprite)
    {
        kind = TagKind.None;
        size = 0;
        color = default;
        sprite = null;
        close = text.IndexOf('>', open + 1);
        if (close < 0) return false;
        // A second '<' before the '>' means this one is plain text: in "1 <2 <b>x" the first is
        // refused and the scan goes on to the real tag.
        int nextOpen = text.IndexOf('<', open + 1, close - open - 1);
        if (nextOpen >= 0) return false;
        var body = text.AsSpan(open + 1, close - open - 1);
        // "a < b > c" is a comparison, not a tag.
        if (body.Length == 0 || char.IsWhiteSpace(body[0]) || char.IsWhiteSpace(body[^1])) return false;

        if (Is(body, "b")) { kind = TagKind.Bold; return true; }
        if (Is(body, "/b")) { kind = TagKind.BoldEnd; return _boldDepth > 0; }
        if (Is(body, "/size")) { kind = TagKind.SizeEnd; return _sizeDepth > 0; }
        if (Is(body, "/color")) { kind = TagKind.ColorEnd; return _colorDepth > 0; }
        if (TryValue(body, "size", out var sizeText))
        {
            kind = TagKind.Size;
            return TryParseSize(sizeText, out size);
        }
        if (TryValue(body, "color", out var colorText))
        {
            kind = TagKind.Color;
            return TryParseColor(Unquote(colorText), out color);
        }
        if (body.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Sprite;
            // Skips the six letters of "sprite"; what remains may be "=coin" or " name=coin",
            // quoted or not.
            if (!TrySpriteName(body[6..], out var name)) return false;
            var asset = sprites ?? SpriteAsset.Default;
            if (!asset.TryGet(name, out var found))
            {
                WarnMissingSprite(name);
                // Still true, so a well-formed tag with an unknown name vanishes from the text
                // instead of being shown.
                return true;
            }
            sprite = found;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> body, string tag) => body.Equals(tag, StringComparison.OrdinalIgnoreCase);

    private static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!body.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        // Spaces around '=' are allowed, but other letters are not: "sizes=20" leaves "s=20" here
        // and is refused, as is an empty value.
        var rest = body[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return value.Length > 0;
    }

    private static bool TrySpriteName(ReadOnlySpan<char> rest, out ReadOnlySpan<char> name)
    {
        name = default;
        rest = rest.TrimStart();
        if (rest.Length > 0 && rest[0] == '=')
        {
            name = Unquote(rest[1..].Trim());
            return name.Length > 0;
        }
        if (!TryValue(rest, "name", out var value)) return false;
        name = Unquote(value);
        return name.Length > 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        // Strips one pair of matching quotes; with a missing or different closing quote the value
        // is kept as it is.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) return value[1..^1];
        return value;
    }

    private bool TryParseSize(ReadOnlySpan<char> text, out float size)
    {
        bool percent = text.Length > 1 && text[^1] == '%';
        if (percent) text = text[..^1];
        if (!float.TryParse(Unquote(text), NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !float.IsFinite(size) || size <= 0) return false;
        // The percentage applies to the size in force, so nested tags multiply: with base 20, 50%
        // gives 10 and another 50% inside it gives 5.
        if (percent) size = CurrentSize * size / 100f;
        return true;
    }

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a common colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        if (text.Length == 0) return false;
        if (text[0] != '#') return TryNamedColor(text, out color);
        var hex = text[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // The digit count picks the layout, not the value, so leading zeros matter: "#00F" is
        // three digits. Other counts are refused even when they parse.
        switch (hex.Length)
        {
            case 3:
                // One hex digit per channel, scaled by 15: "#F80" gives 1, 8/15 (about 0.53) and
                // 0.
                color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                return true;
            case 4:
                color = new Color(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f);
                return true;
            case 6:
                // The byte casts keep the low eight bits: for "#FF8000", v >> 8 is 0xFF80 and
                // becomes 0x80, or 128.
                color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color color)
    {
        Span<char> lower = stackalloc char[16];
        color = Color.White;
        // ToLowerInvariant returns -1 when the buffer is too short, which would make the slice
        // below throw; longer names match no case anyway.
        if (name.Length > lower.Length) return false;
        int n = name.ToLowerInvariant(lower);
        switch (lower[..n])
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey" or "gray": color = Color.Gray; return true;
            case "clear": color = Color.Clear; return true;
            case "cyan": color = new Color(0, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1); return true;
            case "orange": color = new Color(1, 0.65f, 0); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f); return true;
            case "brown": color = new Color(0.65f, 0.16f, 0.16f); return true;
            default: return false;
        }
    }

    private static void WarnMissingSprite(ReadOnlySpan<char> name)
    {
        lock (WarnedSprites)
        {
            var key = name.ToString();
            if (WarnedSprites.Add(key)) Log.Warning($"Rich text: no sprite named '{key}' in the sprite asset; it is left out.");
        }
    }
}
