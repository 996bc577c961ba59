using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

/// <summary>One saved field of a record: its JSON name and the default value that is left out of the text.</summary>
internal sealed class RecordJsonMember
{
    private RecordJsonMember(FieldInfo field, string name)
    {
        Field = field;
        Name = name;
        Type = field.FieldType;
        Nullable = !Type.IsValueType || System.Nullable.GetUnderlyingType(Type) is not null;
        DefaultValue = Nullable ? null : RuntimeHelpers.GetUninitializedObject(Type);
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The type default: null for references, zero for value types.</summary>
    public object? DefaultValue { get; }

    /// <summary>Whether a JSON null can be stored in the field.</summary>
    public bool Nullable { get; }

    public bool IsDefault(object? value) => value is null || (DefaultValue is not null && DefaultValue.Equals(value));

    /// <summary>The public instance fields of the type, in ascending ordinal order of their JSON names.</summary>
    public static RecordJsonMember[] Collect(Type type)
    {
        var members = new List<RecordJsonMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false) || field.IsDefined(typeof(JsonIgnoreAttribute), false))
            {
                continue;
            }

            string name = field.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? field.Name;
            // A field hidden by a derived one with the same name: the derived one (listed first) wins.
            if (names.Add(name))
            {
                members.Add(new RecordJsonMember(field, name));
            }
        }

        members.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return members.ToArray();
    }
}
