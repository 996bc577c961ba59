using System.Text;
using System.Text.Json;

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

    /// <summary>The JSON path of the first string or member name that cannot be decoded, or null when all can.</summary>
    public static string? FindUndecodableString(JsonElement root)
    {
        var path = new StringBuilder("$");
        return Walk(root, path) ? null : path.ToString();
    }

    private static bool Walk(JsonElement e, StringBuilder path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(() => e.GetString());
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    int mark = path.Length;
                    path.Append('[').Append(i++).Append(']');
                    if (!Walk(item, path)) return false;
                    path.Length = mark;
                }
                return true;
            case JsonValueKind.Object:
                int k = 0;
                foreach (var member in e.EnumerateObject())
                {
                    int mark = path.Length;
                    // A name that does not decode is named by its position among the object's members.
                    if (!Decodes(() => member.Name))
                    {
                        path.Append("{member ").Append(k).Append('}');
                        return false;
                    }
                    path.Append(PathSegment.Member(member.Name).ToString());
                    if (!Walk(member.Value, path)) return false;
                    path.Length = mark;
                    k++;
                }
                return true;
            default:
                return true;
        }
    }

    private static bool Decodes(Func<string?> read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
