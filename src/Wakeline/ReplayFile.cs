using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Keel.Input;
using Keel.Platform;

namespace Wakeline;

/// <summary>
/// A recorded run: the facts that fix how the run starts (seed, level, screen, clock) and the input
/// Touch read in every frame, plus how the run ended (its frame count and the racers' state hash) so
/// a replay can tell whether it repeated the run. The format is described in docs/REPLAY.md.
/// </summary>
public sealed class ReplayFile
{
    public const string Format = "wakeline-replay";
    public const int Version = 1;
    public const string VirtualClock = "virtual";

    /// <summary>A replay larger than this is refused unread: an hour of dragging every frame takes about 10 MB.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public required string Build { get; init; }
    public required int Seed { get; init; }
    public required int Level { get; init; }

    /// <summary>Whether the player had accepted the data-processing terms when the run started; recordings made before the consent popup existed read as accepted.</summary>
    public bool Consent { get; init; } = true;
    public required InputRecording Input { get; init; }
    public int Frames => Input.FrameCount;
    public int ScreenWidth => Input.ScreenWidth;
    public int ScreenHeight => Input.ScreenHeight;
    public float ScreenDpi => Input.ScreenDpi;
    public int FrameRate { get; init; } = 60;
    public float FixedStep { get; init; } = 0.02f;

    /// <summary>How the recorded run ended: "end" (its frames or seconds ran out, or the game quit), "crash".</summary>
    public string Ended { get; init; } = "end";

    /// <summary>The racers' state at the end of the recorded run; null when it did not end in a race.</summary>
    public string? StateHash { get; init; }

    /// <summary>This build's version as the replay records it: the version and the commit it was built from, when known.</summary>
    public static string CurrentBuild =>
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v
            ? v
            : SystemInfo.AppVersion;

    public void Write(string path)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            writer.WriteString("build", Build);
            writer.WriteNumber("seed", Seed);
            writer.WriteNumber("level", Level);
            writer.WriteBoolean("consent", Consent);
            writer.WriteStartObject("screen");
            writer.WriteNumber("width", ScreenWidth);
            writer.WriteNumber("height", ScreenHeight);
            writer.WriteNumber("dpi", ScreenDpi);
            writer.WriteEndObject();
            writer.WriteStartObject("clock");
            writer.WriteString("kind", VirtualClock);
            writer.WriteNumber("frameRate", FrameRate);
            writer.WriteNumber("fixedStep", FixedStep);
            writer.WriteEndObject();
            writer.WriteNumber("frames", Frames);
            writer.WriteString("ended", Ended);
            if (StateHash != null) writer.WriteString("stateHash", StateHash);
            writer.WritePropertyName("input");
            Input.WriteJson(writer);
            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        AtomicFile.WriteAllBytes(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    /// <summary>
    /// Reads a replay. Anything that is not a whole replay of this format (missing, not a regular file,
    /// too large, not JSON, another program's JSON, a later version, facts out of range, input out of
    /// shape) throws a <see cref="ReplayFileException"/> whose message says why in a few words.
    /// </summary>
    public static ReplayFile Read(string path)
    {
        var bytes = ReadBounded(path);
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            return FromJson(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new ReplayFileException($"is damaged: not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }
        catch (FormatException e)
        {
            throw new ReplayFileException($"is damaged: {e.Message}");
        }
    }

    private static byte[] ReadBounded(string path)
    {
        // A link is followed: what counts is that a regular file is read, never a pipe or a device that blocks or never ends.
        var kind = FileKinds.OfTarget(path);
        if (kind == FileKind.Missing) throw new ReplayFileException("does not exist");
        if (kind != FileKind.RegularFile) throw new ReplayFileException($"is {FileKinds.Describe(kind)}, not a replay file");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) throw new ReplayFileException($"is larger than {MaxBytes / (1024 * 1024)} MB, more than any replay");
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            if (bytes.Length == 0) throw new ReplayFileException("is empty");
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot be read: {e.Message}");
        }
    }

    private static ReplayFile FromJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new ReplayFileException($"is not a {Product.Name} replay");
        int version = Int(root, "version", 1, int.MaxValue);
        if (version > Version)
            throw new ReplayFileException($"is a version {version} replay; this build reads version {Version}: play it with a newer {Product.Name}");
        if (version != Version) throw new FormatException($"version {version} does not exist");
        var clock = Object(root, "clock");
        if (String(clock, "kind") != VirtualClock) throw new FormatException($"the clock is not \"{VirtualClock}\"");
        var screen = Object(root, "screen");
        int frames = Int(root, "frames", 0, int.MaxValue);
        if (!root.TryGetProperty("input", out var input)) throw new FormatException("it has no input");
        var recording = InputRecording.ReadJson(input, frames);
        recording.ScreenWidth = Int(screen, "width", CommandLineReader.MinWindowSide, CommandLineReader.MaxWindowSide);
        recording.ScreenHeight = Int(screen, "height", CommandLineReader.MinWindowSide, CommandLineReader.MaxWindowSide);
        recording.ScreenDpi = Float(screen, "dpi", 1f, 10000f);
        string? hash = root.TryGetProperty("stateHash", out _) ? String(root, "stateHash") : null;
        if (hash != null && !IsHash(hash)) throw new FormatException($"the state hash \"{hash}\" is not 16 hex digits");
        return new ReplayFile
        {
            Build = String(root, "build"),
            Seed = Int(root, "seed", int.MinValue, int.MaxValue),
            Level = Int(root, "level", int.MinValue, int.MaxValue),
            Consent = OptionalBool(root, "consent", true),
            Input = recording,
            FrameRate = Int(clock, "frameRate", 1, 10000),
            FixedStep = Float(clock, "fixedStep", 1e-4f, 10f),
            Ended = String(root, "ended"),
            StateHash = hash,
        };
    }

    private static bool IsHash(string text)
    {
        if (text.Length != 16) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static JsonElement Object(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object
            ? value
            : throw new FormatException($"\"{name}\" is missing or not an object");

    private static string String(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"\"{name}\" is missing or not text");

    private static bool OptionalBool(JsonElement parent, string name, bool absent)
    {
        if (!parent.TryGetProperty(name, out var value)) return absent;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{name}\" is not true or false: {value.GetRawText()}"),
        };
    }

    private static int Int(JsonElement parent, string name, int min, int max)
    {
        if (!parent.TryGetProperty(name, out var value)) throw new FormatException($"\"{name}\" is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number) || number < min || number > max)
            throw new FormatException($"\"{name}\" is not a whole number from {min} to {max}: {value.GetRawText()}");
        return number;
    }

    private static float Float(JsonElement parent, string name, float min, float max)
    {
        if (!parent.TryGetProperty(name, out var value)) throw new FormatException($"\"{name}\" is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float number) || !(number >= min && number <= max))
            throw new FormatException($"\"{name}\" is not a number from {min} to {max}: {value.GetRawText()}");
        return number;
    }
}
