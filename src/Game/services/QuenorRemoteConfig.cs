using System.Collections;
using System.Globalization;
using System.Text.Json;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// The configuration document that drives the services layer: the device copy (the last network answer for this
    /// game id and version, or the one shipped in content), then the host's current copy, applied to the records.
    /// </summary>
    public static class QuenorRemoteConfig
    {
        public const float RequestTimeout = 5f;

        /// <summary>Where the shipped copies live in content; files without the ".json" of content documents.</summary>
        public const string ShippedFolder = "services";

        public static QuenorRemoteJSONConfig remoteJsonConfig = new();
        public static QuenorGameSettings gameSettings = new();
        public static QuenorGameInternals gameInternalSettings = new();
        public static QuenorAdsConfig adsConfig = new();
        public static QuenorAdsInternals adsInternalSettings = new();
        public static List<QuenorAdsPlacments> adsPlacmentSettings = new();
        public static string version = "";
        public static bool debug;
        public static bool gdpr;

        /// <summary>Which copy the records hold now: "defaults", "stored", "shipped" or "network" (for reports and tests).</summary>
        public static string appliedFrom { get; private set; } = "defaults";

        /// <summary>Set once the network attempt has ended, whatever its outcome.</summary>
        public static bool initialized { get; private set; }

        internal static void Reset()
        {
            remoteJsonConfig = new();
            gameSettings = new();
            gameInternalSettings = new();
            adsConfig = new();
            adsInternalSettings = new();
            adsPlacmentSettings = new();
            version = "";
            debug = false;
            gdpr = false;
            initialized = false;
            appliedFrom = "defaults";
        }

        public static bool IsNotUserConsentSet() => gameInternalSettings.gdpr_enabled && gdpr;

        public static bool IsGdprEnabled() => gameInternalSettings.gdpr_enabled;

        public static bool IsGdprForEurope() => gdpr;

        /// <summary>"GameConfig_" + game id + "_" + version: the device copy's and the shipped copy's name.</summary>
        public static string FileNameOf(string gameId, string appVersion) => "GameConfig_" + gameId + "_" + appVersion;

        /// <summary>Applies the stored copy, or without one the shipped copy; with neither everything keeps its value.</summary>
        public static void LoadLocalGameConfig(string gameId, string appVersion)
        {
            if (gameId.Length == 0) return;
            string name = FileNameOf(gameId, appVersion);
            string path = DataPaths.Combine(name);
            string text = "";
            try
            {
                if (File.Exists(path)) text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("LoadLocalGameConfig exception: " + e.Message);
                text = "";
            }
            if (text.Length > 0)
            {
                if (TryApply(text, fromNetwork: false, out string? problem))
                {
                    appliedFrom = "stored";
                    return;
                }
                // A damaged stored copy must not hide the shipped one until the host answers again.
                string? aside = QuenorFiles.MoveAside(path);
                Log.Warning("LoadLocalGameConfig Resources exception: " + problem + (aside != null ? $" The stored copy was moved to '{aside}'." : ""));
            }
            string? shipped = ReadShipped(name);
            if (string.IsNullOrEmpty(shipped)) return;
            if (TryApply(shipped, fromNetwork: false, out string? shippedProblem)) appliedFrom = "shipped";
            else Log.Error("LoadLocalGameConfig Resources exception: " + shippedProblem + $" (the shipped copy '{ShippedFolder}/{name}')");
        }

        /// <summary>The device copy, then one request to the host; <see cref="initialized"/> is set at its end in every case.</summary>
        public static IEnumerator RemoteConfigRoutine()
        {
            string gameId = QuenorConfig.gameId;
            string appVersion = SystemInfo.AppVersion;
            LoadLocalGameConfig(gameId, appVersion);
            if (!QuenorBuildSettings.IsOnline)
            {
                // No host: the stand-in for a device without network, which must not hold the loading screen.
                initialized = true;
                yield break;
            }
            // Not from the game's seeded source: a request id must not shift the race's random draws.
            int requestId = Random.Shared.Next(100000000, 900000000);
            string path = "/mobile/configs/" + gameId + "/" + appVersion
                + "?request_id=" + requestId.ToString(CultureInfo.InvariantCulture)
                + "&device_idfa=" + Uri.EscapeDataString(QuenorManager.deviceIDFA ?? "")
                + "&device_id=" + Uri.EscapeDataString(QuenorManager.deviceId ?? "");
            string logName = "/mobile/configs/" + QuenorBuildSettings.Fingerprint(gameId) + "/" + appVersion;
            using (var request = QuenorWebRequest.Get(path, logName, RequestTimeout))
            {
                yield return request.SendWebRequest();
                if (request.isNetworkError)
                {
                    Log.Warning("Error: " + request.error);
                }
                else if (request.responseCode == 200)
                {
                    if (TryApply(request.text, fromNetwork: true, out string? problem))
                    {
                        appliedFrom = "network";
                        EmbedConfig(request.text, gameId);
                    }
                    else Log.Warning("Error: the services host's configuration could not be read: " + problem);
                }
            }
            initialized = true;
        }

        /// <summary>Stores a network copy for the next runs of this version.</summary>
        public static void EmbedConfig(string jsonString, string gameId)
        {
            try
            {
                QuenorFiles.Write(DataPaths.Combine(FileNameOf(gameId, SystemInfo.AppVersion)), jsonString);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Save exception: " + e.Message);
            }
        }

        /// <summary>Parses the whole document first, so a damaged one changes nothing.</summary>
        internal static bool TryApply(string text, bool fromNetwork, out string? problem)
        {
            QuenorRemoteJSONConfig document;
            try
            {
                document = QuenorJson.Read<QuenorRemoteJSONConfig>(text);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                problem = e.Message;
                return false;
            }
            Apply(document, fromNetwork);
            problem = null;
            return true;
        }

        private static void Apply(QuenorRemoteJSONConfig document, bool fromNetwork)
        {
            // A null entry in a list would only fail later, far from the document that held it.
            document.ads_placements?.RemoveAll(static entry => entry is null);
            document.localization?.RemoveAll(static row => row is null);
            remoteJsonConfig = document;
            QuenorLocalization.Setup(document.localization ?? new List<LocalizationData>());
            QuenorManager.remoteConfig = document.game_config ?? new RemoteGameConfig();
            gameSettings = document.game_settings ?? new QuenorGameSettings();
            gameInternalSettings = document.internals ?? new QuenorGameInternals();
            adsConfig = document.ad_config ?? new QuenorAdsConfig();
            adsInternalSettings = document.ad_internals ?? new QuenorAdsInternals();
            adsPlacmentSettings = document.ads_placements ?? new List<QuenorAdsPlacments>();
            if (fromNetwork) version = document.version ?? "";
            debug = document.debug;
            if (document.gdpr == null) gdpr = false;
            else if (bool.TryParse(document.gdpr.Trim(), out bool value)) gdpr = value;
        }

        private static string? ReadShipped(string name)
        {
            string path = Path.Combine(DataPaths.ContentFolder, ShippedFolder, name);
            try
            {
                return File.Exists(path) ? File.ReadAllText(path) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The shipped configuration '{ShippedFolder}/{name}' could not be read: {e.Message}");
                return null;
            }
        }
    }
}
