using System.Reflection;

namespace Keel.Content;

/// <summary>
/// One settable member of a type as content sees it: a field, a settable property or a custom member.
/// Reflection sets the value; .NET turns repeated reflection calls into emitted code by itself, and
/// content loads once, so a hand-compiled setter would cost more (its compile) than it saves.
/// </summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field, int priority)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Priority = priority;
    }

    public MemberSlot(PropertyInfo property, int priority, bool lostOnCopy)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Priority = priority;
        LostOnCopy = lostOnCopy;
    }

    public MemberSlot(CustomMember custom)
    {
        Custom = custom;
        Name = custom.Name;
        Type = typeof(object);
        Priority = 0;
    }

    /// <summary>The member's C# name (or the custom member's JSON name).</summary>
    public string Name { get; }

    public Type Type { get; }

    /// <summary>Lower wins when two members answer to the same JSON name: custom, property, public field, [Serialized] field.</summary>
    public int Priority { get; }

    /// <summary>An auto-property whose backing field templates do not copy: set on a component, the value would vanish from copies.</summary>
    public bool LostOnCopy { get; }

    public CustomMember? Custom { get; }

    /// <summary>How documents name the member: camel case, without a leading "_" or "m_".</summary>
    public string JsonName => MemberTable.JsonNameOf(Name);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}
