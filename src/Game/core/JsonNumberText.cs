using System.Globalization;
using System.Text.Json;

/// <summary>
/// Floating-point numbers as saved records write them: shortest round-trip text, invariant culture,
/// always with a decimal part (1.0, 1.0E+20), and NaN/Infinity as strings since JSON has no literal for them.
/// </summary>
internal static class JsonNumberText
{
    public static void Write(Utf8JsonWriter writer, double value, string shortestText)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(shortestText);
            return;
        }

        writer.WriteRawValue(WithDecimalPart(shortestText), skipInputValidation: true);
    }

    public static string WithDecimalPart(string text)
    {
        if (text.Contains('.'))
        {
            return text;
        }

        int exponent = text.IndexOfAny(['E', 'e']);
        return exponent < 0 ? text + ".0" : text.Insert(exponent, ".0");
    }

    /// <summary>Reads a number token, or one of the strings NaN, Infinity, -Infinity.</summary>
    public static double ReadDouble(ref Utf8JsonReader reader, Type target)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double number))
        {
            return number;
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            string? text = reader.GetString();
            if (text is "NaN" or "Infinity" or "-Infinity")
            {
                return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            }
        }

        throw new JsonException($"Expected a number for {target.Name}, found {reader.TokenType}.");
    }
}
