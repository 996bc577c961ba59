using System.Text.Json;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// The attribution SDK as the desktop has it. There is no install to attribute, so the answer is a setting: the
    /// object "attribution" in "services.json" in the data folder, or the environment variable WAKELINE_ATTRIBUTION
    /// holding such an object (which wins). Its keys are those of <see cref="AttributionRawData"/> except "tryCount";
    /// any may be left out. Without one the SDK never has an attribution. Tracked events are kept for the run.
    /// </summary>
    public static class QuenorAttributionSdk
    {
        public const string Variable = "WAKELINE_ATTRIBUTION";
        public const string Key = "attribution";

        private static readonly Dictionary<string, string> CallbackParameters = [];
        private static readonly List<(string Token, string Name, string Value)> Tracked = [];
        private static readonly List<(string Source, double Revenue, string Currency, string Network, string Placement)> Revenues = [];
        private static AttributionRawData? _attribution;

        public static bool started { get; private set; }

        /// <summary>How often the current attribution was asked for.</summary>
        public static int queries { get; private set; }
        public static string externalDeviceId { get; private set; } = "";

        public static IReadOnlyDictionary<string, string> callbackParameters => CallbackParameters;

        /// <summary>Events tracked by token, with their one partner parameter.</summary>
        public static IReadOnlyList<(string Token, string Name, string Value)> trackedEvents => Tracked;

        /// <summary>Starts with the app token (kept by the caller, never here), in production, with cost data, sending in background.</summary>
        public static void Start(string appToken, string deviceId)
        {
            started = true;
            externalDeviceId = deviceId;
            _attribution = ReadVariable() ?? ReadFile();
        }

        public static void AddCallbackParameter(string name, string value) => CallbackParameters[name] = value;

        /// <summary>The current attribution, or null while there is none.</summary>
        public static AttributionRawData? Attribution()
        {
            queries++;
            return started ? _attribution : null;
        }

        public static void TrackEvent(string token, string partnerName, string partnerValue) => Tracked.Add((token, partnerName, partnerValue));

        /// <summary>Ad revenues reported, in order.</summary>
        public static IReadOnlyList<(string Source, double Revenue, string Currency, string Network, string Placement)> adRevenues => Revenues;

        /// <summary>Reports an ad's revenue; only a started SDK takes reports.</summary>
        public static void TrackAdRevenue(string source, double revenue, string currency, string network, string placement)
        {
            if (started) Revenues.Add((source, revenue, currency, network, placement));
        }

        internal static void Reset()
        {
            started = false;
            queries = 0;
            externalDeviceId = "";
            CallbackParameters.Clear();
            Tracked.Clear();
            Revenues.Clear();
            _attribution = null;
        }

        private static AttributionRawData? ReadVariable()
        {
            string? text = Environment.GetEnvironmentVariable(Variable);
            if (string.IsNullOrWhiteSpace(text)) return null;
            try
            {
                return QuenorJson.Read<AttributionRawData>(text);
            }
            catch (JsonException e)
            {
                Log.Warning($"Services: {Variable} is not an attribution object ({e.Message}); it is ignored.");
                return null;
            }
        }

        private static AttributionRawData? ReadFile()
        {
            string path = DataPaths.Combine(QuenorBuildSettings.FileName);
            if (!File.Exists(path)) return null;
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(Key, out var element)) return null;
                if (element.ValueKind == JsonValueKind.Object) return element.Deserialize<AttributionRawData>(QuenorJson.Options);
                Log.Warning($"Services: \"{Key}\" in '{path}' is not an object; it is ignored.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // The services settings reader already says what is wrong with the file as a whole.
                if (e is JsonException && File.Exists(path)) Log.Warning($"Services: the attribution in '{path}' could not be read ({e.Message}); it is ignored.");
            }
            return null;
        }
    }
}
