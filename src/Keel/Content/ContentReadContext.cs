using System.Text;
using System.Text.Json;
using Keel.Scenes;

namespace Keel.Content;

/// <summary>
/// The state of one document being read, handed to converters, custom members and
/// <see cref="IContentLoaded.OnContentLoaded"/>: which file, where in it, the template being built, and
/// helpers that read nested values and load referenced documents with errors that name the right place.
/// </summary>
public sealed class ContentReadContext
{
    private readonly List<PathSegment> _path = new(16);
    private readonly List<string> _memberNames = new(32);

    internal ContentReadContext(ContentLibrary library, string documentId, bool isTemplate)
    {
        Library = library;
        DocumentId = documentId;
        RefsBlocked = isTemplate ? null : "outside a template";
    }

    public ContentLibrary Library { get; }

    /// <summary>The document's id, e.g. "segments/ramp".</summary>
    public string DocumentId { get; }

    /// <summary>The document's file relative to the content folder, e.g. "segments/ramp.json".</summary>
    public string FileName => ContentIds.FileOf(DocumentId);

    /// <summary>The root object of the template being built; null while reading an asset document.</summary>
    public GameObject? TemplateRoot { get; internal set; }

    /// <summary>Where reading is now, e.g. "$.children[2].components[0].radius".</summary>
    public string JsonPath => Format(_path);

    /// <summary>Why {"ref"} cannot be used here (inside a struct, an asset...), or null where it can.</summary>
    internal string? RefsBlocked { get; set; }

    /// <summary>True while reading data that template copies carry: component members and what they hold.</summary>
    internal bool CopiedByTemplates { get; set; }

    internal List<PendingReference> Pending { get; } = new();

    internal List<(IContentLoaded Target, PathSegment[] Path)> LoadedCallbacks { get; } = new();

    // The public readers put the place back as they found it even when reading fails, so a converter
    // that catches a ContentException and tries another form carries on from the right place.

    /// <summary>Reads the value at the current place as a <typeparamref name="T"/>.</summary>
    public T Read<T>(JsonElement element)
    {
        int depth = _path.Count, names = _memberNames.Count;
        try { return Immediate<T>(ValueReader.Read(typeof(T), element, this)); }
        finally { Unwind(depth, names); }
    }

    /// <summary>Reads member <paramref name="member"/> of the current object, a value given as <paramref name="element"/>.</summary>
    public T Read<T>(JsonElement element, string member)
    {
        int depth = _path.Count, names = _memberNames.Count;
        PushMember(member);
        try { return Immediate<T>(ValueReader.Read(typeof(T), element, this)); }
        finally { Unwind(depth, names); }
    }

    /// <summary>Reads item <paramref name="index"/> of the current array.</summary>
    public T Read<T>(JsonElement element, int index)
    {
        int depth = _path.Count, names = _memberNames.Count;
        PushIndex(index);
        try { return Immediate<T>(ValueReader.Read(typeof(T), element, this)); }
        finally { Unwind(depth, names); }
    }

    public object? Read(Type type, JsonElement element, string member)
    {
        int depth = _path.Count, names = _memberNames.Count;
        PushMember(member);
        try { return Immediate<object?>(ValueReader.Read(type, element, this)); }
        finally { Unwind(depth, names); }
    }

    /// <summary>
    /// Reads a value that may be an object reference ({"ref": ...}); <paramref name="assign"/> gets it at once,
    /// or once the template's tree is complete.
    /// </summary>
    public void ReadDeferred<T>(JsonElement element, string member, Action<T?> assign) where T : class
    {
        int depth = _path.Count, names = _memberNames.Count;
        PushMember(member);
        try
        {
            var value = ValueReader.Read(typeof(T), element, this);
            if (value is PendingReference p) p.Assign = v => assign((T?)v);
            else assign((T?)value);
        }
        finally { Unwind(depth, names); }
    }

    /// <summary>Sets members of <paramref name="target"/> from the JSON object by reflection, skipping the names in <paramref name="skip"/>.</summary>
    public void ReadMembers(object target, JsonElement obj, params string[] skip) => ObjectReader.ReadMembers(target, obj, this, skip);

    /// <summary>Fails on any member of the JSON object not in <paramref name="allowed"/> (exact names).</summary>
    public void CheckMembers(JsonElement obj, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Error($"expected an object, not {Describe(obj)}");
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) >= 0) continue;
            PushMember(p.Name);
            throw Error($"unknown member '{p.Name}'; expected {string.Join(", ", allowed)}");
        }
    }

    public T LoadAsset<T>(string id) where T : Asset => (T)Library.AssetFor(typeof(T), id, this);

    public GameObject LoadTemplate(string id) => Library.TemplateFor(id, this);

    /// <summary>An error at the current place; throw it.</summary>
    public ContentException Error(string reason, Exception? inner = null) => new(FileName, JsonPath, reason, inner);

    public ContentException Error(string member, string reason)
    {
        PushMember(member);
        try { return Error(reason); }
        finally { Pop(); }
    }

    private void Unwind(int depth, int names)
    {
        if (_path.Count > depth) _path.RemoveRange(depth, _path.Count - depth);
        if (_memberNames.Count > names) _memberNames.RemoveRange(names, _memberNames.Count - names);
    }

    /// <summary>Runs the <see cref="IContentLoaded"/> callbacks gathered so far, each at its object's place.</summary>
    internal void RunLoadedCallbacks()
    {
        for (int i = 0; i < LoadedCallbacks.Count; i++)
        {
            var (target, path) = LoadedCallbacks[i];
            RestorePath(path);
            try
            {
                target.OnContentLoaded(this);
            }
            catch (ContentException)
            {
                throw;
            }
            catch (Exception e)
            {
                // Game code runs here; whatever it throws is reported against the document, not let loose.
                throw Error($"{target.GetType().Name}.OnContentLoaded failed: {e.Message}", e);
            }
        }
        LoadedCallbacks.Clear();
        RestorePath([]);
    }

    /// <summary>
    /// Records a member name of the object being read (names compared ignoring case, as members match);
    /// false when the object already had it. Objects nest, so each reader remembers where its names start.
    /// </summary>
    internal bool AddMemberName(int start, string name)
    {
        for (int i = start; i < _memberNames.Count; i++)
            if (string.Equals(_memberNames[i], name, StringComparison.OrdinalIgnoreCase)) return false;
        _memberNames.Add(name);
        return true;
    }

    internal int MemberNamesStart => _memberNames.Count;

    internal void DropMemberNames(int start) => _memberNames.RemoveRange(start, _memberNames.Count - start);

    internal void PushMember(string name) => _path.Add(PathSegment.Member(name));

    internal void PushIndex(int index) => _path.Add(PathSegment.Item(index));

    internal void Pop() => _path.RemoveAt(_path.Count - 1);

    internal PathSegment[] PathSnapshot() => _path.ToArray();

    internal void RestorePath(PathSegment[] segments)
    {
        _path.Clear();
        _path.AddRange(segments);
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private T Immediate<T>(object? value)
    {
        if (value is PendingReference) throw Error("an object reference cannot be used here");
        return (T)value!;
    }

    private static string Format(List<PathSegment> segments)
    {
        var sb = new StringBuilder("$");
        foreach (var s in segments) sb.Append(s.ToString());
        return sb.ToString();
    }
}
