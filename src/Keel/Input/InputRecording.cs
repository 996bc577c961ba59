using System.Numerics;
using System.Text.Json;

namespace Keel.Input;

/// <summary>
/// What the input source handed <see cref="Touch"/>, frame by frame: the pointers in the order polled,
/// the keys held, the hovering mouse and the wheel. It is kept as a list of changes: a frame that polls
/// exactly what the frame before it polled adds nothing, so holding a finger still costs no memory.
/// Install it as <see cref="Touch.Recording"/> and play it back with <see cref="InputPlayback"/>.
/// </summary>
public sealed class InputRecording
{
    /// <summary>More pointers than this in one frame is not input any screen gives; reading refuses it.</summary>
    public const int MaxPointersPerFrame = 32;

    private readonly List<Change> _changes;
    private readonly List<PointerState> _pointers;
    private readonly List<Key> _keys;

    /// <summary>
    /// Reserves room for <paramref name="reservedChanges"/> changes of one pointer each up front, so a
    /// recording that stays within it allocates nothing while the run goes on.
    /// </summary>
    public InputRecording(int reservedChanges = 0)
    {
        reservedChanges = Math.Max(0, reservedChanges);
        _changes = new List<Change>(reservedChanges);
        _pointers = new List<PointerState>(reservedChanges);
        _keys = new List<Key>();
    }

    /// <summary>Frames captured (or read): the number of polls.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames whose poll differed from the one before (the first frame always counts).</summary>
    public int ChangeCount => _changes.Count;

    /// <summary>The screen as the first captured frame saw it: pointer positions are pixels of this size.</summary>
    public int ScreenWidth { get; set; } = Screen.Width;
    public int ScreenHeight { get; set; } = Screen.Height;
    public float ScreenDpi { get; set; } = Screen.Dpi;

    /// <summary>Appends one frame's poll. Allocates only when the poll changed and a list has to grow.</summary>
    public void Capture(List<PointerState> pointers, HashSet<Key> keys, Vector2? hover, Vector2 scroll)
    {
        int frame = FrameCount++;
        if (frame == 0)
        {
            ScreenWidth = Screen.Width;
            ScreenHeight = Screen.Height;
            ScreenDpi = Screen.Dpi;
        }
        if (_changes.Count > 0 && IsLastChange(pointers, keys, hover, scroll)) return;
        int pointerStart = _pointers.Count;
        foreach (var p in pointers) _pointers.Add(p);
        int keyStart = _keys.Count;
        foreach (var key in keys) _keys.Add(key);
        _changes.Add(new Change(frame, pointerStart, pointers.Count, keyStart, keys.Count, hover, scroll));
    }

    /// <summary>Fills what frame <paramref name="frame"/> polled; past the end, nothing is down, nothing hovers and the wheel is still.</summary>
    public void GetFrame(int frame, List<PointerState> pointers, HashSet<Key> keys, out Vector2? hover, out Vector2 scroll)
    {
        int index = ChangeIndexAt(frame, 0);
        Fill(index, frame, pointers, keys, out hover, out scroll);
    }

    /// <summary>The last change at or before <paramref name="frame"/>, searching from <paramref name="from"/> on.</summary>
    internal int ChangeIndexAt(int frame, int from)
    {
        int index = Math.Max(from, 0);
        if (index >= _changes.Count || _changes[index].Frame > frame) index = 0;
        while (index + 1 < _changes.Count && _changes[index + 1].Frame <= frame) index++;
        return index;
    }

    internal void Fill(int changeIndex, int frame, List<PointerState> pointers, HashSet<Key> keys, out Vector2? hover, out Vector2 scroll)
    {
        hover = null;
        scroll = Vector2.Zero;
        if (frame < 0 || frame >= FrameCount || _changes.Count == 0) return;
        var change = _changes[changeIndex];
        for (int i = 0; i < change.PointerCount; i++) pointers.Add(_pointers[change.PointerStart + i]);
        for (int i = 0; i < change.KeyCount; i++) keys.Add(_keys[change.KeyStart + i]);
        hover = change.Hover;
        scroll = change.Scroll;
    }

    private bool IsLastChange(List<PointerState> pointers, HashSet<Key> keys, Vector2? hover, Vector2 scroll)
    {
        var last = _changes[^1];
        if (last.PointerCount != pointers.Count || last.KeyCount != keys.Count) return false;
        if (!SameBits(last.Hover, hover) || !SameBits(last.Scroll, scroll)) return false;
        for (int i = 0; i < pointers.Count; i++)
        {
            var a = _pointers[last.PointerStart + i];
            var b = pointers[i];
            if (a.Id != b.Id || a.Pressed != b.Pressed || !SameBits(a.Position, b.Position)) return false;
        }
        for (int i = 0; i < last.KeyCount; i++)
            if (!keys.Contains(_keys[last.KeyStart + i])) return false;
        return true;
    }

    // Bit equality: a replay must repeat the exact floats, and a NaN equals itself here.
    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static bool SameBits(Vector2? a, Vector2? b) =>
        a.HasValue == b.HasValue && (!a.HasValue || SameBits(a.Value, b!.Value));

    /// <summary>
    /// Writes the changes as a JSON array: one object per change, <c>f</c> its 0-based frame, <c>p</c> the
    /// pointers as [id, x, y, pressed 1 or 0], <c>k</c> the key names, <c>h</c> the hover [x, y], <c>s</c>
    /// the wheel's turn [x, y] in notches; empty members are left out (a still wheel too, so a recording
    /// made before the wheel was recorded reads as one that never scrolled). Floats are written so they
    /// read back to the same bits.
    /// </summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        foreach (var change in _changes)
        {
            writer.WriteStartObject();
            writer.WriteNumber("f", change.Frame);
            if (change.PointerCount > 0)
            {
                writer.WriteStartArray("p");
                for (int i = 0; i < change.PointerCount; i++)
                {
                    var p = _pointers[change.PointerStart + i];
                    writer.WriteStartArray();
                    writer.WriteNumberValue(p.Id);
                    WriteFloat(writer, p.Position.X);
                    WriteFloat(writer, p.Position.Y);
                    writer.WriteNumberValue(p.Pressed ? 1 : 0);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
            }
            if (change.KeyCount > 0)
            {
                writer.WriteStartArray("k");
                for (int i = 0; i < change.KeyCount; i++) writer.WriteStringValue(_keys[change.KeyStart + i].ToString());
                writer.WriteEndArray();
            }
            if (change.Hover is { } hover) WritePair(writer, "h", hover);
            if (change.Scroll != Vector2.Zero) WritePair(writer, "s", change.Scroll);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// Reads what <see cref="WriteJson"/> wrote, for a run of <paramref name="frameCount"/> frames. Anything
    /// out of shape (frames out of order or past the end, a first change after frame 0, an unknown key,
    /// too many pointers) is a <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static InputRecording ReadJson(JsonElement changes, int frameCount)
    {
        if (changes.ValueKind != JsonValueKind.Array) throw new FormatException("the input is not a list of changes");
        if (frameCount < 0) throw new FormatException("the frame count is negative");
        var recording = new InputRecording { FrameCount = frameCount };
        int previous = -1;
        foreach (var element in changes.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object) throw new FormatException($"change {recording.ChangeCount + 1} is not an object");
            int frame = ReadInt(element, "f", required: true);
            if (previous < 0 && frame != 0) throw new FormatException("the first change is not at frame 0");
            if (frame <= previous) throw new FormatException($"frame {frame} comes after frame {previous}");
            if (frame >= frameCount) throw new FormatException($"frame {frame} is past the run's {frameCount} frames");
            previous = frame;
            recording.ReadChange(element, frame);
        }
        if (frameCount > 0 && recording.ChangeCount == 0) throw new FormatException("the input has no frame 0");
        return recording;
    }

    private void ReadChange(JsonElement element, int frame)
    {
        int pointerStart = _pointers.Count;
        if (element.TryGetProperty("p", out var pointers))
        {
            if (pointers.ValueKind != JsonValueKind.Array || pointers.GetArrayLength() > MaxPointersPerFrame)
                throw new FormatException($"the pointers of frame {frame} are not a list of at most {MaxPointersPerFrame}");
            foreach (var p in pointers.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 4)
                    throw new FormatException($"a pointer of frame {frame} is not [id, x, y, pressed]");
                if (!TryGetInt(p[0], out int id) || !TryGetInt(p[3], out int pressed) || pressed is not (0 or 1))
                    throw new FormatException($"a pointer of frame {frame} has a bad id or pressed flag");
                _pointers.Add(new PointerState(id, new Vector2(ReadFloat(p[1], frame), ReadFloat(p[2], frame)), pressed == 1));
            }
        }
        int keyStart = _keys.Count;
        if (element.TryGetProperty("k", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Array) throw new FormatException($"the keys of frame {frame} are not a list");
            foreach (var k in keys.EnumerateArray())
            {
                string? name = k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                if (name == null || name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, out Key key) || key == Key.None)
                    throw new FormatException($"frame {frame} holds an unknown key {k.GetRawText()}");
                _keys.Add(key);
            }
        }
        Vector2? hover = element.TryGetProperty("h", out var h) ? ReadPair(h, "hover", frame) : null;
        var scroll = element.TryGetProperty("s", out var s) ? ReadPair(s, "scroll", frame) : Vector2.Zero;
        _changes.Add(new Change(frame, pointerStart, _pointers.Count - pointerStart, keyStart, _keys.Count - keyStart, hover, scroll));
    }

    private static int ReadInt(JsonElement element, string name, bool required)
    {
        if (!element.TryGetProperty(name, out var value))
            return required ? throw new FormatException($"a change has no \"{name}\"") : 0;
        if (!TryGetInt(value, out int number)) throw new FormatException($"\"{name}\" is not a whole number: {value.GetRawText()}");
        return number;
    }

    private static bool TryGetInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static void WritePair(Utf8JsonWriter writer, string name, Vector2 value)
    {
        writer.WriteStartArray(name);
        WriteFloat(writer, value.X);
        WriteFloat(writer, value.Y);
        writer.WriteEndArray();
    }

    private static Vector2 ReadPair(JsonElement pair, string what, int frame)
    {
        if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw new FormatException($"the {what} of frame {frame} is not [x, y]");
        return new Vector2(ReadFloat(pair[0], frame), ReadFloat(pair[1], frame));
    }

    // JSON has no NaN or infinity; the rare non-finite position is written as its name.
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    private static float ReadFloat(JsonElement element, int frame)
    {
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float value) && float.IsFinite(value)) return value;
        if (element.ValueKind == JsonValueKind.String)
        {
            switch (element.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new FormatException($"frame {frame} has a bad coordinate {element.GetRawText()}");
    }

    private readonly record struct Change(int Frame, int PointerStart, int PointerCount, int KeyStart, int KeyCount, Vector2? Hover, Vector2 Scroll);
}
