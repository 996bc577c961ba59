/*
 * Converts doubles to and from JSON by delegating both directions to JsonNumberText, keeping no
 * state of its own.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>Writes doubles with a decimal part (2.0) in the invariant culture.</summary>
internal sealed class DoubleJsonConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonNumberText.ReadDouble(ref reader, typeof(double));

    /// <summary>
    /// "R" yields text that parses back to the same double, but turns 2.0 into "2", so a decimal
    /// part is left to JsonNumberText.Write.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        JsonNumberText.Write(writer, value, value.ToString("R", CultureInfo.InvariantCulture));
}
