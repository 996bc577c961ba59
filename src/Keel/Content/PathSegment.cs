namespace Keel.Content;

/// <summary>One step of a JSON path: a member name or an array index. Formatted only when an error needs it.</summary>
internal readonly struct PathSegment
{
    private readonly string? _name;
    private readonly int _index;

    private PathSegment(string? name, int index)
    {
        _name = name;
        _index = index;
    }

    public static PathSegment Member(string name) => new(name, -1);

    public static PathSegment Item(int index) => new(null, index);

    public override string ToString()
    {
        if (_name == null) return "[" + _index + "]";
        foreach (char c in _name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return "['" + _name.Replace("'", "\\'") + "']";
        return "." + _name;
    }
}
