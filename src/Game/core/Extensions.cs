using System.Globalization;
using System.Numerics;
using System.Text;
using Keel.Input;
using Keel.Platform;
using Keel.Rendering;

namespace T1;

/// <summary>Shared one-line operations on input keys, vectors, colours, numbers and texts.</summary>
public static partial class Extensions
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float Gamma = 2.2f;

    /// <summary>Puts text on the system clipboard; set by the desktop backend. Without it copying only logs.</summary>
    public static Action<string>? ClipboardWriter { get; set; }

    public static bool Hold(this Key key) => Keyboard.IsHeld(key);

    /// <summary>The key went down this frame; unless <paramref name="ignoreShift"/>, only while left shift is not held.</summary>
    public static bool Down(this Key key, bool ignoreShift = false) =>
        Keyboard.WentDown(key) && (ignoreShift || !Keyboard.IsHeld(Key.LeftShift));

    /// <summary>A float drawn uniformly between the vector's x and y, both included.</summary>
    public static float Randomize(this Vector2 a) => GameRandom.Shared.Range(a.X, a.Y);

    /// <summary>The vector turned by <paramref name="rot"/> degrees (counter-clockwise for positive angles).</summary>
    public static Vector2 RotateBy(this Vector2 v, float rot)
    {
        float radians = rot * DegreesToRadians;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    public static Vector2 SetX(this Vector2 v, float x) => v with { X = x };

    public static Vector2 SetY(this Vector2 v, float y) => v with { Y = y };

    public static Vector3 SetX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 SetY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetZ(this Vector3 v, float z) => v with { Z = z };

    /// <summary>A copy with each given component replaced.</summary>
    public static Vector3 Set(this Vector3 v, float? x = null, float? y = null, float? z = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    /// <summary>A copy with each given component replaced.</summary>
    public static Vector2 Set(this Vector2 v, float? x = null, float? y = null) => new(x ?? v.X, y ?? v.Y);

    public static Color SetA(this Color c, float a) => c with { A = a };

    public static Vector3 Add(this Vector3 v, float x, float y, float z) => new(v.X + x, v.Y + y, v.Z + z);

    public static Vector2 Add(this Vector2 v, float x, float y) => new(v.X + x, v.Y + y);

    public static Vector3 AddX(this Vector3 v, float x) => v with { X = v.X + x };

    public static Vector3 AddY(this Vector3 v, float y) => v with { Y = v.Y + y };

    public static Vector3 AddZ(this Vector3 v, float z) => v with { Z = v.Z + z };

    public static Vector2 AddX(this Vector2 v, float x) => v with { X = v.X + x };

    public static Vector2 AddY(this Vector2 v, float y) => v with { Y = v.Y + y };

    /// <summary>Whether <paramref name="t"/> lies within <paramref name="range"/> of <paramref name="v"/> (edge included).</summary>
    public static bool InRange(this Vector3 v, Vector3 t, float range) => Vector3.DistanceSquared(v, t) <= range * range;

    public static bool InRange(this Vector3 v, Vector3 t, float range, out float sqrDistance)
    {
        sqrDistance = Vector3.DistanceSquared(v, t);
        return sqrDistance <= range * range;
    }

    public static bool InRange(this Vector2 v, Vector2 t, float range) => Vector2.DistanceSquared(v, t) <= range * range;

    public static bool InRange(this Vector2 v, Vector2 t, float range, out float sqrDistance)
    {
        sqrDistance = Vector2.DistanceSquared(v, t);
        return sqrDistance <= range * range;
    }

    /// <summary>Two rotations are within <paramref name="precision"/> of each other (q and −q are the same rotation).</summary>
    public static bool Approx(this Quaternion q1, Quaternion q2, float precision) =>
        MathF.Abs(Quaternion.Dot(q1, q2)) >= 1f - precision;

    /// <summary>Equal up to float rounding: a relative 10^−6, and a few of the smallest floats near zero.</summary>
    public static bool Approx(this float value, float other) =>
        MathF.Abs(other - value) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(value), MathF.Abs(other)), 8f * float.Epsilon);

    /// <summary>Maps <paramref name="value"/> from [from1, to1] onto [from2, to2], unclamped.</summary>
    public static float Map(this float value, float from1, float to1, float from2, float to2) =>
        ((value - from1) / (to1 - from1) * (to2 - from2)) + from2;

    /// <summary>Maps a 0..1 value onto [from, to], unclamped.</summary>
    public static float Map01(this float value, float from, float to) => ((to - from) * value) + from;

    /// <summary><see cref="Map"/>, then kept between <paramref name="from2"/> and <paramref name="to2"/> (either order).</summary>
    public static float MapClamped(this float value, float from1, float to1, float from2, float to2) =>
        Math.Clamp(value.Map(from1, to1, from2, to2), MathF.Min(from2, to2), MathF.Max(from2, to2));

    /// <summary>
    /// <paramref name="value"/> modulo <paramref name="max"/> in [0, max), also for negative values (−1 wraps to max − 1).
    /// Index lists with it rather than with %, which keeps the sign. A <paramref name="max"/> of 0 or less gives 0.
    /// </summary>
    public static int Wrap(this int value, int max)
    {
        if (max <= 0)
        {
            return 0;
        }

        int r = value % max;
        return r < 0 ? r + max : r;
    }

    /// <summary>The big integer of little-endian two's-complement bytes; zero for no array.</summary>
    public static BigInteger ToBigInt(this byte[]? bytes) => bytes is null ? BigInteger.Zero : new BigInteger(bytes);

    /// <summary>The colour of an HTML colour text ("#RRGGBB", "#RRGGBBAA" or a colour name); (0, 0, 0, 0) when it cannot be read.</summary>
    public static Color ToColor(this string? text) => Color.TryParseHtml(text, out Color color) ? color : Color.Clear;

    public static Vector4 ToVector4(this Color colour) => new(colour.R, colour.G, colour.B, colour.A);

    /// <summary>Each colour channel raised to the power 2.2; alpha unchanged.</summary>
    public static Color LinearToGamma(this Color c) =>
        new(MathF.Pow(c.R, Gamma), MathF.Pow(c.G, Gamma), MathF.Pow(c.B, Gamma), c.A);

    /// <summary>
    /// The integers between the splitters. Empty parts ("1,,2", a trailing splitter) are skipped; a part that is
    /// not an integer is skipped with a warning.
    /// </summary>
    public static int[] SplitToInt(this string? text, string splitter)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        var numbers = new List<int>();
        foreach (string part in text.Split(splitter))
        {
            if (string.IsNullOrWhiteSpace(part))
            {
                continue;
            }

            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                numbers.Add(number);
            }
            else
            {
                Log.Warning($"Skipped '{part}' in the integer list '{text}': not a 32-bit integer.");
            }
        }

        return numbers.ToArray();
    }

    /// <summary>
    /// Splits PascalCase or camelCase words: the first letter is upper-cased and <paramref name="splitCharacter"/>
    /// goes before every capital that follows a non-capital (myVariableName → My Variable Name; ABCDef stays).
    /// </summary>
    public static string? SplitPascalCase(this string? input, char splitCharacter = ' ')
    {
        if (string.IsNullOrEmpty(input))
        {
            return input;
        }

        var text = new StringBuilder(input.Length + 8);
        text.Append(char.IsLetter(input[0]) ? char.ToUpperInvariant(input[0]) : input[0]);
        for (int i = 1; i < input.Length; i++)
        {
            if (char.IsUpper(input[i]) && !char.IsUpper(input[i - 1]))
            {
                text.Append(splitCharacter);
            }

            text.Append(input[i]);
        }

        return text.ToString();
    }

    /// <summary>Above 999999 millions ("1.0M"), below 1000 the plain number, otherwise thousands ("1.5K"); invariant culture.</summary>
    public static string KiloFormat(this int num, string format) => KiloFormat((long)num, format);

    public static string KiloFormat(this long num, string format)
    {
        if (num > 999999)
        {
            return (num / 1000000.0).ToString(format, CultureInfo.InvariantCulture) + "M";
        }

        if (num < 1000)
        {
            return num.ToString(CultureInfo.InvariantCulture);
        }

        return (num / 1000.0).ToString(format, CultureInfo.InvariantCulture) + "K";
    }

    /// <summary>Puts the text on the system clipboard, where the platform has one.</summary>
    public static void CopyToClipboard(this string text)
    {
        Action<string>? writer = ClipboardWriter;
        if (writer is null)
        {
            Log.Info("No clipboard on this platform; the text was not copied.");
            return;
        }

        writer(text);
    }
}
