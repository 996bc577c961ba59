namespace Keel.Content;

/// <summary>What a content document holds, from its "kind" member.</summary>
public enum ContentKind
{
    /// <summary>An object tree, loaded as a template.</summary>
    Template,

    /// <summary>An authored record (an <see cref="Keel.Scenes.Asset"/> subclass).</summary>
    Asset,

    /// <summary>A file whose kind could not be read (bad JSON or a missing or unknown "kind").</summary>
    Unknown,
}
