namespace Keel.Content;

/// <summary>
/// A {"ref": "A/B"} met while a template is being built. It is resolved once the whole document's tree
/// exists, so references may point forward; <see cref="Assign"/> then stores the found object.
/// </summary>
internal sealed class PendingReference
{
    public PendingReference(string path, Type targetType, PathSegment[] jsonPath)
    {
        Path = path;
        TargetType = targetType;
        JsonPath = jsonPath;
    }

    public string Path { get; }
    public Type TargetType { get; }
    public PathSegment[] JsonPath { get; }
    public Action<object?>? Assign { get; set; }
}
