using Keel.Platform;

public static partial class Utils
{
    /// <summary>
    /// Reads a JSON array of <typeparamref name="T"/> through a wrapper record, as a reader that only accepts
    /// objects must: the text itself ({"array":[...]}) or the array wrapped in one ([...]).
    /// </summary>
    [Serializable]
    public class JsonWrap<T>
    {
        public T[]? array;

        /// <summary>
        /// The elements of <paramref name="json"/>; when it cannot be read, one warning and then the elements of
        /// <paramref name="defaultValue"/> (when given) or an empty array.
        /// </summary>
        public static T[] FromJson(string? json, string? defaultValue = null)
        {
            if (TryRead(json, out T[] items, out string error))
            {
                return items;
            }

            WarnParseFailure(json, defaultValue, error);
            return string.IsNullOrEmpty(defaultValue) ? [] : FromJson(defaultValue, null);
        }

        private static bool TryRead(string? json, out T[] items, out string error)
        {
            items = [];
            error = "no text";
            if (json is null)
            {
                return false;
            }

            if (TryDeserialize(json, out items, out _))
            {
                return true;
            }

            return TryDeserialize("{ \"array\" : " + json + "}", out items, out error);
        }

        private static bool TryDeserialize(string text, out T[] items, out string error)
        {
            try
            {
                items = PersistentData.Deserialize<JsonWrap<T>>(text)?.array ?? [];
                error = string.Empty;
                return true;
            }
            catch (Exception ex)
            {
                items = [];
                error = ex.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Reads a JSON array of arrays of <typeparamref name="T"/>. Strict JSON is read as it stands (so string elements
    /// may hold brackets and quotes); other text goes through the quote-insertion reading, which suits numbers only.
    /// An empty outer or inner array is an error.
    /// </summary>
    [Serializable]
    public class JsonWrap2<T>
    {
        public string[]? array;

        private const int MaxInnerArrays = 1_000_001;
        private const string EmptyOuterError = "Bad Parse";
        private const string EmptyInnerError = "BAD PARSE";

        /// <summary>
        /// The inner arrays of <paramref name="json"/>; on an error, one warning and then the arrays of
        /// <paramref name="defaultValue"/> (when given) or the inner arrays read before the error.
        /// </summary>
        public static T[][] FromJson(string? json, string? defaultValue = null)
        {
            var result = new List<T[]>();
            string? error = TryReadStructured(json, result) ? null : ReadByQuoteInsertion(json ?? string.Empty, Restart(result));
            if (error is null)
            {
                return result.ToArray();
            }

            WarnParseFailure(json, defaultValue, error);
            return string.IsNullOrEmpty(defaultValue) ? result.ToArray() : FromJson(defaultValue, null);
        }

        private static List<T[]> Restart(List<T[]> result)
        {
            result.Clear();
            return result;
        }

        // Strict JSON: the same rules as the quote-insertion reading (no inner array may be empty), so both
        // readings agree wherever the older one is right.
        private static bool TryReadStructured(string? json, List<T[]> result)
        {
            T[]?[]? outer;
            try
            {
                outer = json is null ? null : PersistentData.Deserialize<T[]?[]>(json);
            }
            catch (Exception)
            {
                return false;
            }

            if (outer is null || outer.Length == 0)
            {
                return false;
            }

            foreach (T[]? inner in outer)
            {
                if (inner is null || inner.Length == 0)
                {
                    return false;
                }

                result.Add(inner);
            }

            return true;
        }

        // Returns the error text, or null when every inner array was read.
        private static string? ReadByQuoteInsertion(string json, List<T[]> result)
        {
            try
            {
                string outer = QuoteOuterArray(json);
                string single = PersistentData.Deserialize<JsonWrap2<T>>("{ \"array\" : " + outer + "}")?.array is [var only, ..]
                    ? only
                    : string.Empty;
                string[] inners = JsonWrap<string>.FromJson("[" + QuoteInnerArrays(single) + "]", null);
                if (inners.Length == 0)
                {
                    return EmptyOuterError;
                }

                foreach (string inner in inners)
                {
                    T[] items = JsonWrap<T>.FromJson(inner, null);
                    if (items.Length == 0)
                    {
                        return EmptyInnerError;
                    }

                    result.Add(items);
                }

                return null;
            }
            catch (Exception ex)
            {
                return ex.Message;
            }
        }

        // [[1,2],[3]] → ["[1,2],[3]"]: the outer array becomes an array holding one string.
        private static string QuoteOuterArray(string json)
        {
            int first = json.IndexOf('[');
            int last = json.LastIndexOf(']');
            if (first < 0 || last < 0)
            {
                return string.Empty;
            }

            return json[..(first + 1)] + "\"" + json[(first + 1)..last] + "\"" + json[last..];
        }

        // [1,2],[3] → "[1,2]","[3]": each inner array becomes a string.
        private static string QuoteInnerArrays(string text)
        {
            var quoted = new System.Text.StringBuilder(text.Length + 16);
            int position = 0;
            for (int count = 0; count < MaxInnerArrays; count++)
            {
                int open = text.IndexOf('[', position);
                if (open < 0)
                {
                    break;
                }

                int close = text.IndexOf(']', open);
                quoted.Append(text, position, open - position).Append('"');
                if (close < 0)
                {
                    position = open;
                    break;
                }

                quoted.Append(text, open, close + 1 - open).Append('"');
                position = close + 1;
            }

            return quoted.Append(text, position, text.Length - position).ToString();
        }
    }

    private static void WarnParseFailure(string? json, string? defaultValue, string message) =>
        Log.Warning("Failed To parse " + json + ", with default " + defaultValue + "\n" + "EXCEPTION:" + "\n" + message);
}
