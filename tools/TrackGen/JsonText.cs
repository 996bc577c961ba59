/*
 * Lays out a node tree by trying each node on one line and breaking it open only when it is too
 * wide. Write starts WriteNode at the root; WriteNode measures the text from Inline and hands wide
 * objects and arrays to WriteObject and WriteArray, which call back into it one indent deeper.
 * They share one StringBuilder and stop right after the value, so the caller adds the comma and
 * newline.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace TrackGen;

/// <summary>
/// Writes JSON the way a person would lay it out: short objects and arrays on one line, number lists
/// wrapped to the page, everything else one member per line.
/// </summary>
public static class JsonText
{
    private const int LineWidth = 110;

    public static string Write(JsonNode node, string? header = null)
    {
        var sb = new StringBuilder();
        // With a header the output is JSON with comments, which a parser must be told to skip.
        if (header != null)
            foreach (var line in header.Split('\n')) sb.Append("// ").Append(line).Append('\n');
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        string inline = Inline(node);
        // Counts the indent and the value, not a key before it or a comma after it: at indent 2 a
        // value of 106 characters stays inline and one of 107 breaks. Null and scalars have
        // nothing to break, so they are written whole at any length.
        if (indent * 2 + inline.Length <= LineWidth || node is not (JsonObject or JsonArray))
        {
            sb.Append(inline);
            return;
        }
        if (node is JsonObject obj) WriteObject(sb, obj, indent);
        else WriteArray(sb, (JsonArray)node, indent);
    }

    private static void WriteObject(StringBuilder sb, JsonObject obj, int indent)
    {
        sb.Append("{\n");
        int i = 0;
        foreach (var (key, value) in obj)
        {
            Pad(sb, indent + 1);
            sb.Append(Quote(key)).Append(": ");
            WriteNode(sb, value, indent + 1);
            if (++i < obj.Count) sb.Append(',');
            sb.Append('\n');
        }
        Pad(sb, indent);
        sb.Append('}');
    }

    private static void WriteArray(StringBuilder sb, JsonArray array, int indent)
    {
        // An array of plain arrays still counts as flat, so vertices flow several to a line; an
        // object or deeper nesting gives each item its own line.
        bool flat = true;
        foreach (var item in array)
            if (item is JsonObject || item is JsonArray inner && !IsFlat(inner)) flat = false;
        sb.Append("[\n");
        if (flat)
        {
            // Number lists (vertices, indices, colours) flow across lines.
            int column = 0;
            Pad(sb, indent + 1);
            column = (indent + 1) * 2;
            for (int i = 0; i < array.Count; i++)
            {
                string text = Inline(array[i]) + (i + 1 < array.Count ? "," : "");
                // The extra 1 is the space before the item. The second test stops a line's first
                // item from wrapping, so an overlong one leaves no blank line. At indent 1, items
                // like "[0, 1, 2]," run nine to a line: the ninth ends at column 102, and 102 + 10
                // + 1 passes 110.
                if (column + text.Length + 1 > LineWidth && column > (indent + 1) * 2)
                {
                    sb.Append('\n');
                    Pad(sb, indent + 1);
                    column = (indent + 1) * 2;
                }
                else if (column > (indent + 1) * 2)
                {
                    sb.Append(' ');
                    column++;
                }
                sb.Append(text);
                column += text.Length;
            }
            sb.Append('\n');
        }
        else
        {
            for (int i = 0; i < array.Count; i++)
            {
                Pad(sb, indent + 1);
                WriteNode(sb, array[i], indent + 1);
                if (i + 1 < array.Count) sb.Append(',');
                sb.Append('\n');
            }
        }
        Pad(sb, indent);
        sb.Append(']');
    }

    private static bool IsFlat(JsonArray array)
    {
        foreach (var item in array)
            if (item is JsonObject or JsonArray) return false;
        return true;
    }

    private static string Inline(JsonNode? node)
    {
        switch (node)
        {
            // JSON null is a C# null in this node model, so it can't reach ToJsonString.
            case null:
                return "null";
            case JsonObject obj:
            {
                if (obj.Count == 0) return "{}";
                var parts = new List<string>();
                foreach (var (key, value) in obj) parts.Add(Quote(key) + ": " + Inline(value));
                return "{ " + string.Join(", ", parts) + " }";
            }
            case JsonArray array:
            {
                var parts = new List<string>();
                foreach (var item in array) parts.Add(Inline(item));
                return "[" + string.Join(", ", parts) + "]";
            }
            default:
                return node.ToJsonString();
        }
    }

    /// <summary>
    /// Goes through JsonValue so that keys are escaped like string values.
    /// </summary>
    private static string Quote(string key) => JsonValue.Create(key)!.ToJsonString();

    /// <summary>
    /// Two spaces a level, which the width sums above repeat as indent * 2; change them together.
    /// </summary>
    private static void Pad(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
}
