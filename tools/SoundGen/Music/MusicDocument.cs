/*
 * Serialises a piece to indented UTF-8 JSON bytes, which MusicRenderer stores next to the track
 * clips. Write opens the root object, and the two helpers each add one complete object to the
 * array open at that moment, so calls must keep the JSON nesting order. Clip paths come from
 * Piece.Clip, the same call that names the rendered files.
 */
using System.Text.Json;

namespace SoundGen.Music;

/// <summary>Writes a piece's music document: its states and, per track, its clip, states, section links and fades.</summary>
public static class MusicDocument
{
    public static byte[] Write(Piece piece)
    {
        var stream = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream, so the block must close
        // before the final newline is appended. The fixed "\n" keeps the bytes the same on each
        // platform.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("name", piece.Name);
            w.WriteBoolean("playOnAwake", true);
            w.WriteNumber("playOnAwakeDelay", 0.5);
            w.WriteString("output", "Music");
            w.WriteStartArray("states");
            WriteState(w, "Normal", MusicPieces.Normal);
            WriteState(w, "Combat", MusicPieces.Combat);
            w.WriteEndArray();
            w.WriteStartArray("tracks");
            foreach (var track in piece.Tracks) WriteTrack(w, piece, track);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteState(Utf8JsonWriter w, string name, string id)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("id", id);
        w.WriteEndObject();
    }

    private static void WriteTrack(Utf8JsonWriter w, Piece piece, PieceTrack track)
    {
        w.WriteStartObject();
        w.WriteString("name", track.Name);
        w.WriteString("clip", piece.Clip(track));
        w.WriteStartArray("stateIDs");
        // An empty array stands for every state.
        foreach (var id in track.StateIds) w.WriteStringValue(id);
        w.WriteEndArray();
        w.WriteStartObject("links");
        // Links belong to the piece, so each track repeats the same set.
        foreach (var (from, to) in piece.Links) w.WriteString(from, to);
        w.WriteEndObject();
        w.WriteBoolean("fadeOnStateSwitch", true);
        w.WriteNumber("stateFadeInDuration", track.StateFadeIn);
        w.WriteNumber("stateFadeOutDuration", track.StateFadeOut);
        w.WriteEndObject();
    }
}
