using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// Where the services layer gets its host, token and game id. In rising precedence: the defaults shipped in
    /// content ("services/services.settings"), "services.json" in the data folder, then the environment variables
    /// WAKELINE_SERVICES_HOST, WAKELINE_SERVICES_TOKEN, WAKELINE_GAME_ID and WAKELINE_ADS_SDK_KEY. Each file is a JSON
    /// object with the keys "host", "token", "gameId" and "adsSdkKey"; every key is optional. Without a usable host (or without a token for it) the
    /// layer stays offline and makes no request. The token is never logged; the game id only by its fingerprint.
    /// </summary>
    public static class QuenorBuildSettings
    {
        public const string FileName = "services.json";
        public const string ShippedFile = "services/services.settings";
        public const string HostVariable = "WAKELINE_SERVICES_HOST";
        public const string TokenVariable = "WAKELINE_SERVICES_TOKEN";
        public const string GameIdVariable = "WAKELINE_GAME_ID";
        public const string AdsSdkKeyVariable = "WAKELINE_ADS_SDK_KEY";

        private const string HostKey = "host", TokenKey = "token", GameIdKey = "gameId", AdsSdkKeyKey = "adsSdkKey";
        private static readonly string[] Keys = [HostKey, TokenKey, GameIdKey, AdsSdkKeyKey];

        /// <summary>The services host, or null when the layer is offline.</summary>
        public static Uri? host { get; private set; }

        /// <summary>The game id on the services host, or "" when none is set.</summary>
        public static string gameId { get; private set; } = "";

        internal static string token { get; private set; } = "";

        /// <summary>The ads mediation's SDK key; a key, so it is never logged.</summary>
        internal static string adsSdkKey { get; private set; } = "";

        /// <summary>The client for the host; null while offline. It sends only to the configured host.</summary>
        internal static HttpService? http { get; private set; }

        public static bool IsOnline => host != null && http != null;

        /// <summary>Reads the settings afresh; called once as the services layer starts.</summary>
        public static void Load()
        {
            Reset();
            var found = new Dictionary<string, (string Value, string Origin)>();
            ReadFile(Path.Combine(DataPaths.ContentFolder, ShippedFile), "the shipped settings", found);
            ReadFile(DataPaths.Combine(FileName), FileName, found);
            ReadVariable(HostVariable, HostKey, found);
            ReadVariable(TokenVariable, TokenKey, found);
            ReadVariable(GameIdVariable, GameIdKey, found);
            ReadVariable(AdsSdkKeyVariable, AdsSdkKeyKey, found);

            var (idText, idOrigin) = found.GetValueOrDefault(GameIdKey);
            var (tokenText, tokenOrigin) = found.GetValueOrDefault(TokenKey);
            var (sdkKeyText, sdkKeyOrigin) = found.GetValueOrDefault(AdsSdkKeyKey);
            var (hostText, hostOrigin) = found.GetValueOrDefault(HostKey);
            gameId = ValidGameId(idText, idOrigin);
            token = ValidToken(tokenText, tokenOrigin, "services token");
            adsSdkKey = ValidToken(sdkKeyText, sdkKeyOrigin, "ads SDK key");
            Uri? address = ValidHost(hostText, hostOrigin);
            // No host is the default: the game runs offline on its shipped configuration, without a word.
            if (address == null) return;
            if (token.Length == 0 || gameId.Length == 0)
            {
                Log.Warning($"Services: the host {address} is configured but {(token.Length == 0 ? "no services token" : "no game id")} is set; staying offline.");
                return;
            }
            host = address;
            http = new HttpService { AllowedHosts = [address.IdnHost] };
            Log.Info($"Services: host {address} (from {found[HostKey].Origin}), token from {found[TokenKey].Origin}, game {Fingerprint(gameId)} (from {found[GameIdKey].Origin}).");
        }

        /// <summary>Forgets the settings and closes the client.</summary>
        public static void Reset()
        {
            http?.Dispose();
            http = null;
            host = null;
            token = "";
            adsSdkKey = "";
            gameId = "";
        }

        /// <summary>The full address of a path (with its query) on the host.</summary>
        internal static string Url(string pathAndQuery) => host!.GetLeftPart(UriPartial.Authority) + host.AbsolutePath.TrimEnd('/') + pathAndQuery;

        /// <summary>"#" and 8 hex digits of the SHA-256 of a value, to name it in the log without showing it.</summary>
        public static string Fingerprint(string value) =>
            "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)), 0, 4);

        private static void ReadFile(string path, string name, Dictionary<string, (string Value, string Origin)> found)
        {
            if (!File.Exists(path)) return;
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"Services: '{path}' is not a JSON object; it is ignored.");
                    return;
                }
                foreach (string key in Keys) Take(document.RootElement, key, name, found, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning($"Services: '{path}' could not be read ({e.Message}); it is ignored.");
            }
        }

        private static void Take(JsonElement root, string key, string name, Dictionary<string, (string Value, string Origin)> found, string path)
        {
            if (!root.TryGetProperty(key, out var element)) return;
            if (element.ValueKind != JsonValueKind.String)
            {
                Log.Warning($"Services: \"{key}\" in '{path}' is not a string; it is ignored.");
                return;
            }
            found[key] = (element.GetString() ?? "", name);
        }

        private static void ReadVariable(string variable, string key, Dictionary<string, (string Value, string Origin)> found)
        {
            string? text = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(text)) return;
            found[key] = (text, "environment variable " + variable);
        }

        private static string ValidGameId(string? text, string origin)
        {
            text = text?.Trim() ?? "";
            if (text.Length == 0) return "";
            bool valid = text.Length <= 64;
            foreach (char c in text) valid &= char.IsAsciiLetterOrDigit(c);
            if (valid) return text;
            Log.Warning($"Services: the game id from {origin} is not 1 to 64 letters and digits; it is ignored.");
            return "";
        }

        private static string ValidToken(string? text, string origin, string what)
        {
            text = text?.Trim() ?? "";
            foreach (char c in text)
            {
                if (c > ' ' && c < 127) continue;
                Log.Warning($"Services: the {what} from {origin} holds characters a token cannot have; it is ignored.");
                return "";
            }
            return text;
        }

        private static Uri? ValidHost(string? text, string origin)
        {
            text = text?.Trim() ?? "";
            if (text.Length == 0) return null;
            if (!text.Contains("://", StringComparison.Ordinal)) text = "https://" + text;
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
                || uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            {
                Log.Warning($"Services: the host '{text}' from {origin} is not an http or https address; staying offline.");
                return null;
            }
            if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            {
                Log.Warning($"Services: the host {uri.GetLeftPart(UriPartial.Authority)} from {origin} is plain http and not on this machine; " +
                    "the token is sent only over https to another machine, so the game stays offline.");
                return null;
            }
            return uri;
        }

        private static bool IsLoopback(Uri uri) =>
            uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }
}
