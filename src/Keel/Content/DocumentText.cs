using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Keel.Content;

/// <summary>
/// Checks on a content file's text before its members are read: the UTF-8 byte-order mark some editors
/// write is skipped, and every string and member name must decode (valid UTF-8, no lone surrogate escape
/// such as "\ud800"), so a damaged name is reported with its place instead of failing deep in a reader.
/// </summary>
internal static class DocumentText
{
    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes without a leading byte-order mark.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes.AsMemory(ByteOrderMark.Length) : bytes;

    /// <summary>
    /// Whether every string and member name of the document surely decodes: the text is valid UTF-8 and holds no
    /// surrogate escape ("\uD800" to "\uDFFF", paired or not). A vectorised scan of the bytes; walking the parsed
    /// document (which finds the place of a fault) cost a visible part of the first level load, so only the
    /// documents this cannot vouch for are walked.
    /// </summary>
    public static bool SurelyDecodes(ReadOnlySpan<byte> text)
    {
        if (!Utf8.IsValid(text)) return false;
        int from = 0;
        while (true)
        {
            int found = text[from..].IndexOf("\\u"u8);
            if (found < 0) return true;
            if (IsSurrogateEscapeAt(text, from + found)) return false;
            from += found + 2;
        }
    }

    private static bool IsSurrogateEscapeAt(ReadOnlySpan<byte> text, int at) =>
        at + 3 < text.Length && (text[at + 2] | 0x20) == 'd' && (text[at + 3] | 0x20) is (>= (byte)'8' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f');

    /// <summary>
    /// The JSON path of the first string that cannot be decoded, or of the object holding the first such member
    /// name (<paramref name="inName"/>); null when all decode.
    /// </summary>
    public static string? FindUndecodableString(JsonElement root, out bool inName)
    {
        var path = new StringBuilder("$");
        inName = false;
        return Walk(root, path, ref inName) ? null : path.ToString();
    }

    private static bool Walk(JsonElement e, StringBuilder path, ref bool inName)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(e);
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    int mark = path.Length;
                    path.Append('[').Append(i++).Append(']');
                    if (!Walk(item, path, ref inName)) return false;
                    path.Length = mark;
                }
                return true;
            case JsonValueKind.Object:
                foreach (var member in e.EnumerateObject())
                {
                    if (!NameDecodes(member))
                    {
                        inName = true;
                        return false;
                    }
                    int mark = path.Length;
                    path.Append(PathSegment.Member(member.Name).ToString());
                    if (!Walk(member.Value, path, ref inName)) return false;
                    path.Length = mark;
                }
                return true;
            default:
                return true;
        }
    }

    // The reader decodes a string only when asked for it, and throws then.
    private static bool Decodes(JsonElement s)
    {
        try
        {
            _ = s.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool NameDecodes(JsonProperty member)
    {
        try
        {
            _ = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
