namespace Keel.Content;

/// <summary>
/// One document found in the content folder: its id, its kind, the asset type named by "type" (assets only)
/// and, for a file whose kind could not be read, why.
/// </summary>
public readonly record struct ContentDocumentInfo(string Id, ContentKind Kind, string? TypeName, string? Problem);
