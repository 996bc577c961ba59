/*
 * Represents a colour as four floats, with blending, scaling and parsing from text. The arithmetic
 * and the constructor do not clamp, so results can leave 0..1. TryParseHtml trims its input and
 * sends text starting with '#' to TryHex and the rest to TryNamed; on failure the result is false
 * and the colour is Clear.
 */
using System.Globalization;
using System.Numerics;

namespace Keel.Rendering;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b; LerpUnclamped extrapolates instead, so t = 2 gives a
        // red of 2 * b.R - a.R.
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels; follow with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a common colour name.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] != '#') return TryNamed(s.ToLowerInvariant(), out color);
        var hex = s.AsSpan(1);
        if (hex.Length == 3)
        {
            // Doubles each digit, so "#F80" is read as "FF8800" and comes out as bytes 255, 136, 0
            // with full alpha.
            Span<char> wide = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryHex(wide, out color);
        }
        return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out color);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Clear;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the value moves up one byte and 255 fills the gap: FF8800
        // becomes FF8800FF. Both lengths then unpack the same way, red in the top byte and alpha
        // in the lowest.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Expects a lower-case name, since the switch matches exactly; TryParseHtml lowers it first.
    /// </summary>
    private static bool TryNamed(string name, out Color color)
    {
        color = name switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "grey" or "gray" => Gray,
            "clear" => Clear,
            "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1),
            "orange" => new Color(1, 0.65f, 0),
            _ => new Color(-1, -1, -1, -1),
        };
        // A negative red marks an unknown name. Clear cannot serve as the mark because "clear" is
        // itself a valid name, so any colour added above needs a red of 0 or more.
        if (color.R < 0) { color = Clear; return false; }
        return true;
    }
}
