using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Keel.Platform;

/// <summary>
/// The key-value store's file format:
/// <c>{"version":1,"entries":{"key":{"t":"i","v":5},"other":{"t":"f","v":0.1},"name":{"t":"s","v":"text"}}}</c>.
/// Entries keep insertion order so the same data always gives the same bytes.
/// </summary>
internal static class KeyValueStoreFile
{
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // The file is never embedded in HTML; keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(OrderedDictionary<string, StoredValue> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("entries");
            foreach (KeyValuePair<string, StoredValue> entry in entries)
            {
                writer.WriteStartObject(entry.Key);
                WriteValue(writer, entry.Value);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads entries into <paramref name="target"/>. Returns null when the file is usable, else why it is not;
    /// entries that are bad on their own are left out and named in <paramref name="skippedKeys"/>.
    /// </summary>
    public static string? Parse(ReadOnlyMemory<byte> bytes, OrderedDictionary<string, StoredValue> target, List<string> skippedKeys)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.Span.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        // JSON text is UTF-8; the reader would only find out when a bad string is turned into text.
        if (!Utf8.IsValid(bytes.Span))
        {
            return "not valid UTF-8";
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return "not valid JSON (" + ex.Message + ")";
        }

        using (document)
        {
            return ReadDocumentOrDescribeDamage(document.RootElement, target, skippedKeys);
        }
    }

    private static string? ReadDocumentOrDescribeDamage(JsonElement root, OrderedDictionary<string, StoredValue> target, List<string> skippedKeys)
    {
        try
        {
            return ReadDocument(root, target, skippedKeys);
        }
        catch (InvalidOperationException ex)
        {
            // A name or string that is valid JSON but no valid text, such as a lone surrogate "\ud800".
            target.Clear();
            skippedKeys.Clear();
            return "a name or string that is no valid text: " + ex.Message;
        }
    }

    private static string? ReadDocument(JsonElement root, OrderedDictionary<string, StoredValue> target, List<string> skippedKeys)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "the top level is not an object";
        }

        if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out int versionNumber))
        {
            return "no version number";
        }

        if (versionNumber != Version)
        {
            return $"unsupported version {versionNumber}";
        }

        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
        {
            return "no entries object";
        }

        foreach (JsonProperty property in entries.EnumerateObject())
        {
            if (TryReadValue(property.Value, out StoredValue value))
            {
                target[property.Name] = value;
            }
            else
            {
                skippedKeys.Add(property.Name);
            }
        }

        return null;
    }

    private static bool TryReadValue(JsonElement element, out StoredValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("v", out JsonElement raw))
        {
            return false;
        }

        switch (type.GetString())
        {
            case "i" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out int intValue):
                value = StoredValue.FromInt(intValue);
                return true;
            case "f" when TryReadFloat(raw, out float floatValue):
                value = StoredValue.FromFloat(floatValue);
                return true;
            case "s" when raw.ValueKind == JsonValueKind.String:
                value = StoredValue.FromString(raw.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement raw, out float value)
    {
        value = 0f;
        if (raw.ValueKind == JsonValueKind.Number)
        {
            return raw.TryGetSingle(out value) && float.IsFinite(value);
        }

        // JSON has no NaN or infinities; those are written as strings.
        return raw.ValueKind == JsonValueKind.String
            && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && !float.IsFinite(value);
    }

    private static void WriteValue(Utf8JsonWriter writer, StoredValue value)
    {
        switch (value.Kind)
        {
            case StoredValueKind.Int:
                writer.WriteString("t", "i");
                writer.WriteNumber("v", value.IntValue);
                break;
            case StoredValueKind.Float:
                writer.WriteString("t", "f");
                WriteFloat(writer, value.FloatValue);
                break;
            default:
                writer.WriteString("t", "s");
                writer.WriteString("v", value.Text);
                break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            // Shortest text that parses back to the same float, always with '.' as the separator.
            writer.WritePropertyName("v");
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: false);
        }
        else
        {
            writer.WriteString("v", value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
