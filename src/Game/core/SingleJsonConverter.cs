/*
 * Reads a float straight from a JSON number token and leaves other tokens to JsonNumberText, which
 * also does the writing.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>Writes floats with a decimal part ({"sensitivity":1.0}) in the invariant culture.</summary>
internal sealed class SingleJsonConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float value))
        {
            return value;
        }

        return (float)JsonNumberText.ReadDouble(ref reader, typeof(float));
    }

    /// <summary>
    /// The text comes from the float itself: 0.1f gives "0.1", while widened to double it would
    /// print as 0.10000000149011612.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        JsonNumberText.Write(writer, value, value.ToString("R", CultureInfo.InvariantCulture));
}
