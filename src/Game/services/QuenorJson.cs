using System.Text.Encodings.Web;
using System.Text.Json;

namespace QuenorSpace
{
    /// <summary>How the services layer reads and writes its JSON: the records' fields by their own names.</summary>
    internal static class QuenorJson
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };

        /// <summary>The record in the text; throws <see cref="JsonException"/> when the text is not one.</summary>
        public static T Read<T>(string text) where T : class =>
            JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the text is null, not an object");

        public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

        // Contexts are often JSON texts themselves: quotes read as \" rather than \u0022, and accents as they are.
        private static readonly JsonSerializerOptions PayloadOptions = new()
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>The compact text of an event's payload or context record.</summary>
        public static string WritePayload<T>(T record) => JsonSerializer.Serialize(record, PayloadOptions);
    }
}
