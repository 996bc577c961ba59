using System.Globalization;
using System.Numerics;

/// <summary>Big numbers as short texts (1.23K, 1.00aa) and back.</summary>
public static partial class Utils
{
    private const int SingleLetterGroups = 5;

    /// <summary>
    /// The suffix of the given count of thousands groups: 1 → " ", 2 → "K", 3 → "M", 4 → "B", 5 → "T",
    /// then two letters "aa", "ab" … "az", "ba" …; counts below 1 have no suffix.
    /// </summary>
    public static string Notation(int thousands)
    {
        if (thousands < 1)
        {
            return string.Empty;
        }

        if (thousands <= SingleLetterGroups)
        {
            return letters[thousands - 1].ToString();
        }

        int t = thousands - (SingleLetterGroups + 1);
        return string.Concat((char)(a + (t / diff)), (char)(a + (t % diff)));
    }

    /// <summary>
    /// Three significant digits and the notation suffix: 1234 → 1.23K, 123456 → 123K, 10^15 → 1.00aa.
    /// Negative values read as their magnitude with a leading minus (−1234 → −1.23K).
    /// </summary>
    public static string ToNiceString(BigInteger value)
    {
        if (value.Sign < 0)
        {
            return "-" + ToNiceString(BigInteger.Negate(value));
        }

        string s = value.ToString(CultureInfo.InvariantCulture);
        int n = s.Length;
        if (n < 4)
        {
            return s;
        }

        int k = n % 3 == 0 ? 3 : n % 3;
        int thousands = (n + 2) / 3;
        return n % 3 == 0
            ? s[..k] + Notation(thousands)
            : s[..k] + "." + s.Substring(k, 3 - k) + Notation(thousands);
    }

    /// <summary>
    /// Reads a text written by <see cref="ToNiceString"/>: 1.5K → 1500, 2.25aa → 2.25 × 1000^5, plain digits as they are.
    /// Anything that cannot be read gives zero.
    /// </summary>
    public static BigInteger ConvertToBigInt(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return BigInteger.Zero;
        }

        int letterCount = 0;
        foreach (char c in str)
        {
            if (char.IsLetter(c))
            {
                letterCount++;
            }
        }

        return letterCount switch
        {
            0 => ParseWhole(str),
            1 => Scaled(str[..^1], SingleLetterExponent(str[^1])),
            2 => Scaled(str[..^2], SingleLetterGroups + (diff * (str[^2] - a)) + (str[^1] - a)),
            _ => BigInteger.Zero,
        };
    }

    /// <summary><paramref name="bigInt"/> × <paramref name="value"/>, kept to 1/<paramref name="precision"/> steps.</summary>
    public static BigInteger MultiplyByFloat(BigInteger bigInt, float value, long precision)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(precision);
        if (value == 0f)
        {
            return BigInteger.Zero;
        }

        return bigInt * (long)(precision * (double)value) / precision;
    }

    /// <summary>
    /// <paramref name="bigInt"/> / <paramref name="max"/> with <paramref name="precisionInZeroes"/> decimal digits, the
    /// scaled ratio limited to the largest 64-bit integer. Fewer than 2 digits, or a <paramref name="max"/> of 0
    /// (nothing to measure against), give 1.
    /// </summary>
    public static float Percent(BigInteger bigInt, BigInteger max, int precisionInZeroes)
    {
        if (precisionInZeroes < 2 || max.IsZero)
        {
            return 1f;
        }

        BigInteger scale = BigInteger.Pow(10, precisionInZeroes);
        BigInteger r = BigInteger.Min(bigInt * scale / max, max_long);
        return (float)((double)r / (double)scale);
    }

    private static int SingleLetterExponent(char letter)
    {
        int index = Array.IndexOf(letters, letter, 1, SingleLetterGroups - 1);
        return index < 0 ? 0 : index;
    }

    private static BigInteger ParseWhole(string text) =>
        BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out BigInteger value) ? value : BigInteger.Zero;

    // The mantissa is read as a decimal so that texts such as 1.15K come back exact; a float is only the fallback
    // for magnitudes a decimal cannot hold.
    private static BigInteger Scaled(string mantissa, int exponent)
    {
        if (exponent < 0 || !TryParseHundredths(mantissa, out BigInteger hundredths))
        {
            return BigInteger.Zero;
        }

        return hundredths * BigInteger.Pow(1000, exponent) / 100;
    }

    private static bool TryParseHundredths(string mantissa, out BigInteger hundredths)
    {
        const decimal LargestExact = decimal.MaxValue / 100m;
        if (decimal.TryParse(mantissa, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal exact)
            && Math.Abs(exact) <= LargestExact)
        {
            hundredths = new BigInteger(decimal.Truncate(exact * 100m));
            return true;
        }

        if (float.TryParse(mantissa, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.IsFinite(x))
        {
            hundredths = new BigInteger(Math.Truncate(x * 100.0));
            return true;
        }

        hundredths = BigInteger.Zero;
        return false;
    }
}
