using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

/// <summary>One saved member of a record: its JSON name and the default value that is left out of the text.</summary>
internal sealed class RecordJsonMember
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private RecordJsonMember(FieldInfo? field, PropertyInfo? property, Type type, string name)
    {
        _field = field;
        _property = property;
        Name = name;
        Type = type;
        Nullable = !Type.IsValueType || System.Nullable.GetUnderlyingType(Type) is not null;
        DefaultValue = Nullable ? null : RuntimeHelpers.GetUninitializedObject(Type);
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>The type default: null for references, zero for value types.</summary>
    public object? DefaultValue { get; }

    /// <summary>Whether a JSON null can be stored in the member.</summary>
    public bool Nullable { get; }

    public bool IsDefault(object? value) => value is null || (DefaultValue is not null && DefaultValue.Equals(value));

    public object? GetValue(object record) => _field is not null ? _field.GetValue(record) : _property!.GetValue(record);

    /// <summary>Sets the member on <paramref name="record"/>; a boxed struct is changed in its box.</summary>
    public void SetValue(object record, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(record, value);
        }
        else
        {
            _property!.SetValue(record, value);
        }
    }

    /// <summary>
    /// The saved members of the type in ascending ordinal order of their JSON names: its public instance
    /// fields. A value type of the engine that keeps its data in properties and has no public fields (a
    /// colour) is saved through its public settable properties instead; read-only properties never are.
    /// </summary>
    public static RecordJsonMember[] Collect(Type type)
    {
        var members = new List<RecordJsonMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        FieldInfo[] fields = type.GetFields(PublicInstance);
        foreach (FieldInfo field in fields)
        {
            if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute), false) || IsIgnored(field))
            {
                continue;
            }

            // A field hidden by a derived one with the same name: the derived one (listed first) wins.
            string name = JsonName(field);
            if (names.Add(name))
            {
                members.Add(new RecordJsonMember(field, null, field.FieldType, name));
            }
        }

        if (fields.Length == 0)
        {
            foreach (PropertyInfo property in SettableProperties(type))
            {
                string name = JsonName(property);
                if (names.Add(name))
                {
                    members.Add(new RecordJsonMember(null, property, property.PropertyType, name));
                }
            }
        }

        members.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return members.ToArray();
    }

    /// <summary>Public properties with a public getter and a public setter (init included), indexers and ignored ones left out.</summary>
    public static IEnumerable<PropertyInfo> SettableProperties(Type type)
    {
        foreach (PropertyInfo property in type.GetProperties(PublicInstance))
        {
            if (property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true }
                && property.GetIndexParameters().Length == 0 && !IsIgnored(property))
            {
                yield return property;
            }
        }
    }

    private static bool IsIgnored(MemberInfo member) => member.IsDefined(typeof(JsonIgnoreAttribute), false);

    private static string JsonName(MemberInfo member) =>
        member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;
}
