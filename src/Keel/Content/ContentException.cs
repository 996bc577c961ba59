namespace Keel.Content;

/// <summary>
/// A content document could not be read: names the file (relative to the content folder), the JSON path
/// inside it and the reason. When the damaged document was reached through others (an include, an asset or
/// template reference), <see cref="ReferencedFrom"/> lists the referring places, innermost first.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string reason, Exception? inner = null)
        : this(file, jsonPath, reason, Array.Empty<string>(), inner) { }

    private ContentException(string file, string jsonPath, string reason, string[] referencedFrom, Exception? inner)
        : base(Compose(file, jsonPath, reason, referencedFrom), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
        ReferencedFrom = referencedFrom;
    }

    /// <summary>The document at fault, e.g. "segments/ramp.json".</summary>
    public string File { get; }

    /// <summary>Where in the document, e.g. "$.children[2].components[0].radius".</summary>
    public string JsonPath { get; }

    public string Reason { get; }

    /// <summary>"file: path" of each document that led to this one, innermost first.</summary>
    public IReadOnlyList<string> ReferencedFrom { get; }

    /// <summary>The same fault, seen through one more referring document.</summary>
    internal ContentException ReferencedBy(string file, string jsonPath)
    {
        var chain = new string[ReferencedFrom.Count + 1];
        for (int i = 0; i < ReferencedFrom.Count; i++) chain[i] = ReferencedFrom[i];
        chain[^1] = file + ": " + jsonPath;
        return new ContentException(File, JsonPath, Reason, chain, InnerException);
    }

    private static string Compose(string file, string jsonPath, string reason, string[] referencedFrom)
    {
        string text = $"{file}: {jsonPath}: {reason}";
        return referencedFrom.Length == 0 ? text : text + " (referenced from " + string.Join(", from ", referencedFrom) + ")";
    }
}
