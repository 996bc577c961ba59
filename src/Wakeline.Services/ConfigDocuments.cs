using System.Text.Json;

namespace Wakeline.Services;

/// <summary>
/// The configuration documents on disk: "&lt;folder&gt;/&lt;game id&gt;/&lt;version&gt;.json", falling back to
/// "&lt;game id&gt;/default.json". Names are checked against a strict form before they touch the file system,
/// so no request can name a file outside the folder. Files are read on every request: an edited document is
/// served at once.
/// </summary>
public sealed class ConfigDocuments
{
    public const string FallbackName = "default";

    private const int MaxGameIdLength = 64;
    private const int MaxVersionLength = 32;
    private const long MaxDocumentBytes = 4 * 1024 * 1024;

    private readonly string _folder;

    public ConfigDocuments(string folder)
    {
        _folder = Path.GetFullPath(folder);
    }

    public string Folder => _folder;

    /// <summary>Game ids are letters and digits (the game's is 32 hexadecimal digits).</summary>
    public static bool IsGameId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxGameIdLength) return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        }
        return true;
    }

    /// <summary>Versions are digits in groups joined by single dots: "1", "1.0.3".</summary>
    public static bool IsVersion(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxVersionLength) return false;
        bool lastWasDigit = false;
        foreach (char c in text)
        {
            if (char.IsAsciiDigit(c)) lastWasDigit = true;
            else if (c == '.' && lastWasDigit) lastWasDigit = false;
            else return false;
        }
        return lastWasDigit;
    }

    /// <summary>
    /// The document for a game id and version (both already in their form), or null when there is none.
    /// Throws <see cref="InvalidDataException"/> for a document that is not a JSON object.
    /// </summary>
    public ConfigDocument? Find(string gameId, string version)
    {
        if (!IsGameId(gameId)) throw new ArgumentException("not a game id", nameof(gameId));
        if (!IsVersion(version)) throw new ArgumentException("not a version", nameof(version));
        string gameFolder = Path.Combine(_folder, gameId);
        return Read(Path.Combine(gameFolder, version + ".json")) ?? Read(Path.Combine(gameFolder, FallbackName + ".json"));
    }

    private ConfigDocument? Read(string path)
    {
        // The name check already rules this out; the test stays as a second line of defence.
        if (!Path.GetFullPath(path).StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > MaxDocumentBytes)
            throw new InvalidDataException($"{path}: larger than {MaxDocumentBytes} bytes");
        byte[] bytes = File.ReadAllBytes(path);
        // The game keeps the answer's exact text; a byte-order mark in front would only trip its reader.
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        var body = bytes.AsMemory(start);
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: the document is a JSON {document.RootElement.ValueKind}, not an object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }
        return new ConfigDocument(Path.GetFileName(path), body);
    }
}

/// <summary>A document found for a request: its file name (for the log) and the bytes to answer.</summary>
public sealed record ConfigDocument(string FileName, ReadOnlyMemory<byte> Body);
