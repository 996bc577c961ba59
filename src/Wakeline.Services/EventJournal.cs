using System.Text;
using System.Text.Json;

namespace Wakeline.Services;

/// <summary>
/// The events received: each one appended as one JSON line to the events file, and the latest kept in
/// memory for listing. Every line goes to the file in a single write on a file opened for appending, under
/// one lock, so lines never interleave or tear; a line that could not be written is not kept either.
/// </summary>
public sealed class EventJournal
{
    public const string FileName = "events.jsonl";

    private readonly object _gate = new();
    private readonly Queue<string> _latest = new();
    private readonly int _kept;
    private long _total;

    public EventJournal(string dataFolder, int kept)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(kept);
        FilePath = Path.Combine(dataFolder, FileName);
        _kept = kept;
    }

    public string FilePath { get; }

    /// <summary>Events received since the host started, also those no longer kept in memory.</summary>
    public long Total
    {
        get
        {
            lock (_gate) return _total;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Latest()
    {
        lock (_gate) return _latest.ToArray();
    }

    /// <summary>Records a well-formed event body (see <see cref="EventBody"/>) received at <paramref name="receivedAt"/>.</summary>
    public void Append(JsonElement body, DateTimeOffset receivedAt)
    {
        string line = LineOf(body, receivedAt);
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            // No buffer: the whole line reaches the file in one write, appended at its end even when
            // another process has the file open for appending too.
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
            {
                stream.Write(bytes);
            }
            _total++;
            _latest.Enqueue(line);
            while (_latest.Count > _kept) _latest.Dequeue();
        }
    }

    private static string LineOf(JsonElement body, DateTimeOffset receivedAt)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("received_ts", receivedAt.ToUnixTimeSeconds());
            writer.WriteString("event", body.GetProperty("event").GetString());
            writer.WritePropertyName("payload");
            body.GetProperty("payload").WriteTo(writer);
            writer.WriteString("fps", body.TryGetProperty("fps", out var fps) ? fps.GetString() : "");
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
