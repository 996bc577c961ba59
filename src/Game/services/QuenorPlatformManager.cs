using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>Where every report of the services layer ends: the payload is filled here and handed to the bridge.</summary>
    public static class QuenorPlatformManager
    {
        public const string ZeroIdfa = "00000000-0000-0000-0000-000000000000";

        /// <summary>
        /// Fills the payload and passes it to the bridge; before the layer is initialised the event is dropped without
        /// a word, as nothing about the device or its attribution is known yet.
        /// </summary>
        public static void SendEvent(string eventName, int level, int stage, string context, string fps, string placement,
            string adNetwork, string networkPlacementID, double revenue, bool batchMode)
        {
            QuenorManager.eventAsked?.Invoke(eventName, context);
            if (!QuenorManager.initialized) return;
            var payload = new QuenorSendEventJson
            {
                level = level,
                stage = stage,
                context = context ?? "",
                app_ver = QuenorManager.appVersion ?? "",
                device = QuenorManager.device ?? "",
                device_id = QuenorManager.deviceId ?? "",
                device_idfa = QuenorManager.deviceIDFA ?? "",
                device_os = QuenorManager.deviceOS ?? "",
                source = QuenorManager.source ?? "",
                campaign = QuenorManager.campaign ?? "",
                creative = QuenorManager.creative ?? "",
                tracker = QuenorManager.tracker ?? "",
                external_device_id = QuenorManager.externalDeviceId ?? "",
                source_app_id = QuenorManager.sourceAppId ?? "",
                placement = placement ?? "",
                ad_network = adNetwork ?? "",
                network_placement_id = networkPlacementID ?? "",
                revenue = revenue > -1 ? revenue : 0,
                batch_mode = batchMode,
            };
            QuenorBridge.SendEvent(eventName, QuenorJson.WritePayload(payload), fps ?? "");
        }

        public static void AnalyticsLevelEnd(long levelNum) => QuenorAnalyticsWrapper.LevelEnd(levelNum);

        public static void AnalyticsAdRevenue(string adType, double adRevenue, string adNetworkName, string adUnitIdentifier) =>
            QuenorAnalyticsWrapper.AdRevenue(adType, adRevenue, adNetworkName, adUnitIdentifier);

        public static void AnalyticsNotifications() => QuenorAnalyticsWrapper.SetupNotifications();

        public static string AnalyticsPushToken() => QuenorAnalyticsWrapper.GetPushToken();

        /// <summary>Logs why a bridge call failed; the services layer goes on without it.</summary>
        internal static void BridgeFailed(string call, Exception e) => Log.Warning($"Services bridge {call} failed: {e.Message}");
    }
}
