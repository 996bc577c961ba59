using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Saved records, and every class or struct nested in them (vectors and rotations included): public fields
/// only, in ascending ordinal name order, null and default values left out; a nested value at its type
/// default is left out as a whole.
/// Reading starts from a record whose saved fields all hold their type default (not the constructor's values),
/// so a field absent from the text reads as 0, false or null; unknown members are skipped, so older texts
/// that wrote every member in declaration order still read.
/// </summary>
internal sealed class RecordJsonConverter<T> : JsonConverter<T>
{
    private readonly RecordJsonMember[] _members = RecordJsonMember.Collect(typeof(T));
    private readonly ConstructorInfo? _constructor =
        typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object for {typeof(T).Name}, found {reader.TokenType}.");
        }

        object record = CreateWithDefaults();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            RecordJsonMember? member = Find(name);
            if (member is null || (reader.TokenType == JsonTokenType.Null && !member.Nullable))
            {
                reader.Skip();
                continue;
            }

            member.SetValue(record, JsonSerializer.Deserialize(ref reader, member.Type, options));
        }

        return (T)record;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (RecordJsonMember member in _members)
        {
            object? fieldValue = member.GetValue(value!);
            if (member.IsDefault(fieldValue))
            {
                continue;
            }

            writer.WritePropertyName(member.Name);
            JsonSerializer.Serialize(writer, fieldValue, member.Type, options);
        }

        writer.WriteEndObject();
    }

    // The constructor still runs so that private state (caches, lists) is set up; only the saved fields are reset.
    private object CreateWithDefaults()
    {
        object record = _constructor is not null
            ? _constructor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(typeof(T));
        foreach (RecordJsonMember member in _members)
        {
            member.SetValue(record, member.DefaultValue);
        }

        return record;
    }

    private RecordJsonMember? Find(string name)
    {
        foreach (RecordJsonMember member in _members)
        {
            if (string.Equals(member.Name, name, StringComparison.Ordinal))
            {
                return member;
            }
        }

        foreach (RecordJsonMember member in _members)
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return member;
            }
        }

        return null;
    }
}
