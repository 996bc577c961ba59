using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using Keel.Audio;
using Keel.Diagnostics;
using Keel.Platform;
using Keel.Rendering;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Content;

/// <summary>
/// Reads authored JSON documents from the content folder into templates (object trees outside any scene,
/// ready for <see cref="GameObject.Instantiate(GameObject, Transform?)"/>) and assets. Ids are paths relative
/// to the content folder without ".json", separated by '/': "segments/straight_a", "levels/level_01".
/// Loaded templates and assets are cached by id, so the same id gives the same object. The Load methods
/// throw <see cref="ContentException"/>; the TryLoad methods log the error and return false.
/// content/README.md describes the document format.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private static ContentLibrary? _current;

    private readonly object _gate = new();
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();

    /// <summary>A library reading <paramref name="rootFolder"/>, by default <see cref="DataPaths.ContentFolder"/>.</summary>
    public ContentLibrary(string? rootFolder = null)
    {
        RootFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder ?? DataPaths.ContentFolder));
    }

    /// <summary>The library game code loads from; the host sets it at start-up (a default one reads <see cref="DataPaths.ContentFolder"/>).</summary>
    public static ContentLibrary Current
    {
        get => _current ??= new ContentLibrary();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string RootFolder { get; }

    // ---- registration (process-wide) ----------------------------------------------------------

    /// <summary>Lets documents name the assembly's types (components, assets, plain classes); Keel's own are always known.</summary>
    public static void RegisterAssembly(Assembly assembly) => ContentRegistry.RegisterAssembly(assembly);

    /// <summary>Lets documents write "layer": "<paramref name="name"/>" for layer number <paramref name="layer"/>.</summary>
    public static void RegisterLayerName(string name, int layer) => ContentRegistry.RegisterLayerName(name, layer);

    /// <summary>Reads every value of type <typeparamref name="T"/> (members, list items, asset documents of that type) with <paramref name="converter"/>.</summary>
    public static void RegisterConverter<T>(Func<JsonElement, ContentReadContext, T> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        ContentRegistry.RegisterConverter(typeof(T), (e, ctx) => converter(e, ctx));
    }

    /// <summary>
    /// Adds a JSON member <paramref name="name"/> to objects of type <typeparamref name="TOwner"/> (and subclasses),
    /// applied by <paramref name="apply"/> in document order; it takes precedence over a field or property of that name.
    /// </summary>
    public static void RegisterMember<TOwner>(string name, Action<TOwner, JsonElement, ContentReadContext> apply) where TOwner : class
    {
        ArgumentNullException.ThrowIfNull(apply);
        ContentRegistry.RegisterMember(typeof(TOwner), name, (target, e, ctx) => apply((TOwner)target, e, ctx));
    }

    /// <summary>Whether <paramref name="id"/> is a well-formed id: relative, '/'-separated, no "..", no backslash, no ".json".</summary>
    public static bool IsValidId(string id) => ContentIds.ProblemWithId(id) == null;

    /// <summary>The <see cref="LoadProfiler"/> step that documents and templates are read in.</summary>
    public const string ContentReadStep = "content read";

    // ---- loading -------------------------------------------------------------------------------

    public GameObject LoadTemplate(string id)
    {
        long step = LoadProfiler.Begin();
        try
        {
            lock (_gate) return TemplateFor(id, null);
        }
        finally
        {
            LoadProfiler.End(ContentReadStep, step);
        }
    }

    /// <summary>The template's root component of type <typeparamref name="T"/>.</summary>
    public T LoadTemplate<T>(string id) where T : Component
    {
        var root = LoadTemplate(id);
        return root.GetComponent<T>()
            ?? throw new ContentException(ContentIds.FileOf(id), "$", $"the root of template '{id}' has no {typeof(T).Name}");
    }

    public T LoadAsset<T>(string id) where T : Asset
    {
        long step = LoadProfiler.Begin();
        try
        {
            lock (_gate) return (T)AssetFor(typeof(T), id, null);
        }
        finally
        {
            LoadProfiler.End(ContentReadStep, step);
        }
    }

    /// <summary>Loads whatever the document holds: a template root or an asset.</summary>
    public object Load(string id)
    {
        long step = LoadProfiler.Begin();
        try
        {
            return LoadAny(id);
        }
        finally
        {
            LoadProfiler.End(ContentReadStep, step);
        }
    }

    private object LoadAny(string id)
    {
        lock (_gate)
        {
            var problem = ContentIds.ProblemWithId(id);
            if (problem != null) throw new ContentException(ContentIds.FileOf(id ?? ""), "$", problem);
            var document = DocumentFor(id, null);
            return KindOf(document) == ContentKind.Asset ? AssetFor(typeof(Asset), id, null) : TemplateFor(id, null);
        }
    }

    public bool TryLoadTemplate(string id, [NotNullWhen(true)] out GameObject? template) =>
        Try(() => LoadTemplate(id), out template);

    public bool TryLoadTemplate<T>(string id, [NotNullWhen(true)] out T? component) where T : Component =>
        Try(() => LoadTemplate<T>(id), out component);

    public bool TryLoadAsset<T>(string id, [NotNullWhen(true)] out T? asset) where T : Asset =>
        Try(() => LoadAsset<T>(id), out asset);

    public bool TryLoad(string id, [NotNullWhen(true)] out object? content) => Try(() => Load(id), out content);

    /// <summary>
    /// The WAV file at <paramref name="path"/> inside the content folder ("audio/sfx/boost_1.wav"), decoded once
    /// and shared. A bad path, a missing file or one that cannot be decoded logs one warning and gives null:
    /// the sound stays silent, the game plays on.
    /// </summary>
    public AudioClip? LoadClip(string path)
    {
        long step = LoadProfiler.Begin();
        try
        {
            lock (_gate) return ClipFor(path, null);
        }
        finally
        {
            LoadProfiler.End(ContentReadStep, step);
        }
    }

    /// <summary>Whether a document with this id exists (false for malformed ids).</summary>
    public bool Exists(string id) => ContentIds.ProblemWithId(id) == null && File.Exists(FullPathOf(id));

    /// <summary>
    /// Every document under the content folder (or under <paramref name="folder"/> inside it), sorted by id.
    /// With <paramref name="kind"/> only documents of that kind; files whose kind cannot be read are
    /// <see cref="ContentKind.Unknown"/> and listed when no kind (or Unknown) is asked for.
    /// </summary>
    public IReadOnlyList<ContentDocumentInfo> EnumerateDocuments(ContentKind? kind = null, string? folder = null)
    {
        lock (_gate)
        {
            var result = new List<ContentDocumentInfo>();
            foreach (var id in DocumentIds(folder))
            {
                var info = Describe(id);
                if (kind == null || info.Kind == kind) result.Add(info);
            }
            return result;
        }
    }

    /// <summary>Forgets cached templates, assets, documents, meshes, textures and fonts; the next loads read the files again.</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            _templates.Clear();
            _assets.Clear();
            _documents.Clear();
            _textures.Clear();
            _meshes.Clear();
            _fonts.Clear();
            _clips.Clear();
        }
    }

    // ---- used while reading -------------------------------------------------------------------

    /// <summary>A cached template; <paramref name="referrer"/> (null for a direct load) is the place naming it.</summary>
    internal GameObject TemplateFor(string id, ContentReadContext? referrer)
    {
        CheckId(id, referrer);
        if (_templates.TryGetValue(id, out var cached)) return cached;
        var root = Nested(id, referrer, ContentKind.Template, "template", () => BuildTemplate(id));
        _templates[id] = root;
        return root;
    }

    /// <summary>A fresh tree of the template document, to sit inside another template.</summary>
    internal GameObject IncludeFor(string id, ContentReadContext referrer)
    {
        CheckId(id, referrer);
        return Nested(id, referrer, ContentKind.Template, "included template", () => BuildTemplate(id));
    }

    internal Asset AssetFor(Type expected, string id, ContentReadContext? referrer)
    {
        CheckId(id, referrer);
        if (!_assets.TryGetValue(id, out var asset))
        {
            asset = Nested(id, referrer, ContentKind.Asset, "asset", () => BuildAsset(id));
            _assets[id] = asset;
        }
        if (!expected.IsInstanceOfType(asset))
            throw Fail(referrer, id, $"asset '{id}' is a {asset.GetType().Name}, not a {expected.Name}");
        return asset;
    }

    internal Texture TextureFor(string path, string settingsKey, Func<string, Texture> make, ContentReadContext ctx)
    {
        var problem = ContentIds.ProblemWithPath(path);
        if (problem != null) throw ctx.Error(problem);
        var full = ContentIds.ResolveInside(RootFolder, path) ?? throw ctx.Error($"path '{path}' leaves the content folder");
        if (!File.Exists(full)) throw ctx.Error($"texture file '{path}' does not exist in the content folder");
        string key = path + "|" + settingsKey;
        if (!_textures.TryGetValue(key, out var texture)) _textures[key] = texture = make(full);
        return texture;
    }

    /// <summary>One font per file in the content folder for the library's life.</summary>
    internal Font FontFor(string path, ContentReadContext ctx)
    {
        var problem = ContentIds.ProblemWithPath(path);
        if (problem != null) throw ctx.Error(problem);
        var full = ContentIds.ResolveInside(RootFolder, path) ?? throw ctx.Error($"path '{path}' leaves the content folder");
        if (!File.Exists(full)) throw ctx.Error($"font file '{path}' does not exist in the content folder");
        if (!_fonts.TryGetValue(path, out var font))
        {
            font = Font.Load(full);
            if (!font.IsLoaded) throw ctx.Error($"font file '{path}' is not a TrueType font Keel can read");
            _fonts[path] = font;
        }
        return font;
    }

    /// <summary>A cached clip (null, also cached, when it cannot be had); <paramref name="place"/> names who asked, for the warning.</summary>
    internal AudioClip? ClipFor(string path, string? place)
    {
        if (_clips.TryGetValue(path ?? "", out var cached)) return cached;
        var clip = DecodeClip(path ?? "", place);
        _clips[path ?? ""] = clip;
        return clip;
    }

    private AudioClip? DecodeClip(string path, string? place)
    {
        string asker = place == null ? "" : $" (named in {place})";
        var problem = ContentIds.ProblemWithPath(path);
        var full = problem == null ? ContentIds.ResolveInside(RootFolder, path) : null;
        if (problem == null && full == null) problem = $"path '{path}' leaves the content folder";
        if (problem == null && !File.Exists(full)) problem = $"sound file '{path}' does not exist in the content folder";
        if (problem != null)
        {
            Log.Warning($"Content: {problem}{asker}; that sound stays silent.");
            return null;
        }
        var clip = AudioClip.LoadWav(full!);
        if (clip == null) Log.Warning($"Content: sound file '{path}'{asker} could not be decoded; that sound stays silent.");
        return clip;
    }

    /// <summary>One mesh per key for the library's life: primitives by their parameters, inline meshes by document and place.</summary>
    internal Mesh MeshFor(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var mesh)) _meshes[key] = mesh = make();
        return mesh;
    }

    // ---- building -----------------------------------------------------------------------------

    private GameObject BuildTemplate(string id)
    {
        var document = DocumentFor(id, null);
        RequireKind(document, id, ContentKind.Template);
        var ctx = new ContentReadContext(this, id, isTemplate: true);
        return TemplateBuilder.BuildDocument(document, ctx, LastSegment(id));
    }

    private Asset BuildAsset(string id)
    {
        var document = DocumentFor(id, null);
        RequireKind(document, id, ContentKind.Asset);
        var ctx = new ContentReadContext(this, id, isTemplate: false);
        var type = AssetType(document, ctx);
        var converter = ContentRegistry.ConverterFor(type);
        Asset asset;
        if (converter != null)
        {
            asset = ValueReader.Convert(converter, document, ctx) as Asset ?? throw ctx.Error($"the converter for {type.Name} returned no asset");
        }
        else
        {
            asset = (Asset)(Instances.TryCreate(type, out var problem) ?? throw ctx.Error("type", problem!));
            asset.AssetName = id;
            ObjectReader.ReadMembers(asset, document, ctx, ["kind", ObjectReader.TypeMember]);
        }
        if (asset is IContentLoaded loaded) ctx.LoadedCallbacks.Add((loaded, []));
        ctx.RunLoadedCallbacks();
        return asset;
    }

    private static Type AssetType(JsonElement document, ContentReadContext ctx)
    {
        if (!document.TryGetProperty(ObjectReader.TypeMember, out var name)) throw ctx.Error("an asset document needs a \"type\"");
        if (name.ValueKind != JsonValueKind.String) throw ctx.Error("type", $"expected a type name, not {ContentReadContext.Describe(name)}");
        return ContentRegistry.ResolveType(name.GetString()!, typeof(Asset), out var problem) ?? throw ctx.Error("type", problem!);
    }

    /// <summary>
    /// Runs a load of a document, refusing cycles and adding the referring place to its errors. A missing
    /// document or one of the wrong kind is the referrer's fault and reported at the referring place.
    /// </summary>
    private T Nested<T>(string id, ContentReadContext? referrer, ContentKind kind, string what, Func<T> load)
    {
        if (_loading.Contains(id))
        {
            var chain = new List<string>(_loading[_loading.IndexOf(id)..]) { id };
            throw Fail(referrer, id, $"{what} '{id}' is part of a cycle: {string.Join(" -> ", chain)}");
        }
        if (!_documents.ContainsKey(id) && !File.Exists(FullPathOf(id)))
            throw Fail(referrer, id, $"{what} '{id}' does not exist (no {ContentIds.FileOf(id)} in the content folder)");
        var found = KindOf(Referred(referrer, () => DocumentFor(id, null)));
        if (found != kind && found != ContentKind.Unknown) throw Fail(referrer, id, $"'{id}' is {Article(found)}, not {Article(kind)}");
        _loading.Add(id);
        try
        {
            return Referred(referrer, load);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    private static T Referred<T>(ContentReadContext? referrer, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (ContentException e) when (referrer != null)
        {
            throw e.ReferencedBy(referrer.FileName, referrer.JsonPath);
        }
    }

    private JsonElement DocumentFor(string id, ContentReadContext? referrer)
    {
        if (_documents.TryGetValue(id, out var cached)) return cached;
        string file = ContentIds.FileOf(id);
        string full = FullPathOf(id);
        if (!File.Exists(full)) throw Fail(referrer, id, $"document '{id}' does not exist (no {file} in the content folder)");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "$", $"cannot read the file: {e.Message}", e);
        }
        var text = DocumentText.WithoutByteOrderMark(bytes);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, ParseOptions);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentException(file, "$", $"bad JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {JsonReason(e.Message)}", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "a content document is a JSON object");
        if (!DocumentText.SurelyDecodes(text.Span) && DocumentText.FindUndecodableString(root, out bool inName) is { } place)
            throw new ContentException(file, place, (inName ? "a member name" : "the string") + " is not valid UTF-8 or holds an unpaired surrogate escape such as \\ud800");
        _documents[id] = root;
        return root;
    }

    /// <summary>The parser's message without its own (zero-based) position suffix.</summary>
    private static string JsonReason(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private static void RequireKind(JsonElement document, string id, ContentKind expected)
    {
        var kind = KindOf(document);
        if (kind == expected) return;
        string file = ContentIds.FileOf(id);
        if (kind == ContentKind.Unknown) throw new ContentException(file, "$.kind", KindProblem(document)!);
        throw new ContentException(file, "$.kind", $"the document is {Article(kind)}, not {Article(expected)}");
    }

    private static ContentKind KindOf(JsonElement document)
    {
        if (!document.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String) return ContentKind.Unknown;
        return kind.GetString() switch
        {
            "template" => ContentKind.Template,
            "asset" => ContentKind.Asset,
            _ => ContentKind.Unknown,
        };
    }

    private static string? KindProblem(JsonElement document)
    {
        if (KindOf(document) != ContentKind.Unknown) return null;
        return document.TryGetProperty("kind", out var kind)
            ? $"unknown kind {kind.GetRawText()}; expected \"template\" or \"asset\""
            : "missing \"kind\" (\"template\" or \"asset\")";
    }

    private static string Article(ContentKind kind) => kind == ContentKind.Asset ? "an asset" : "a template";

    private ContentDocumentInfo Describe(string id)
    {
        try
        {
            var document = DocumentFor(id, null);
            var kind = KindOf(document);
            string? type = kind == ContentKind.Asset && document.TryGetProperty(ObjectReader.TypeMember, out var t) && t.ValueKind == JsonValueKind.String
                ? t.GetString()
                : null;
            return new ContentDocumentInfo(id, kind, type, KindProblem(document));
        }
        catch (ContentException e)
        {
            return new ContentDocumentInfo(id, ContentKind.Unknown, null, e.Message);
        }
    }

    private List<string> DocumentIds(string? folder)
    {
        var ids = new List<string>();
        string start = RootFolder;
        if (folder != null)
        {
            var problem = ContentIds.ProblemWithPath(folder.TrimEnd('/'), "folder");
            if (problem != null) throw new ArgumentException(problem, nameof(folder));
            start = Path.Combine(RootFolder, folder);
        }
        if (!Directory.Exists(start)) return ids;
        foreach (var file in Directory.EnumerateFiles(start, "*" + ContentIds.Extension, SearchOption.AllDirectories))
        {
            var id = ContentIds.IdOfFile(RootFolder, file);
            if (id != null) ids.Add(id);
            else Log.Warning($"Content: '{file}' has a name that cannot be a document id; it is ignored.");
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    private void CheckId(string id, ContentReadContext? referrer)
    {
        var problem = ContentIds.ProblemWithId(id);
        if (problem == null) return;
        throw referrer?.Error(problem) ?? new ContentException(ContentIds.FileOf(id ?? ""), "$", problem);
    }

    private static ContentException Fail(ContentReadContext? referrer, string id, string reason) =>
        referrer?.Error(reason) ?? new ContentException(ContentIds.FileOf(id), "$", reason);

    private string FullPathOf(string id) => Path.Combine(RootFolder, ContentIds.FileOf(id));

    private static string LastSegment(string id) => id[(id.LastIndexOf('/') + 1)..];

    private static bool Try<T>(Func<T> load, [NotNullWhen(true)] out T? value) where T : class
    {
        try
        {
            value = load();
            return true;
        }
        catch (ContentException e)
        {
            Log.Error("Content: " + e.Message);
            value = null;
            return false;
        }
    }
}
