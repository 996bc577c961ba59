using System.Collections;
using Keel.Scenes;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// Starts the attribution SDK once the layer is up and polls it for this install's attribution: after 5, 10, 20,
    /// 35, 55, 80 and 110 s, then every 30 s, until one is found. A new one is kept in the settings file, so a later
    /// start that finds the same network reports nothing again.
    /// </summary>
    public class QuenorAttribution : Component
    {
        public const string ObjectName = "[QuenorAttribution]";
        public const float FirstWait = 5f;
        public const float WaitStep = 5f;
        public const float LongestWait = 30f;

        private static bool _started;

        public static void Init()
        {
            if (_started) return;
            _started = true;
            var holder = new GameObject(ObjectName, SceneSystem.PersistentScene);
            var attribution = holder.AddComponent<QuenorAttribution>();
            attribution.StartRoutine(attribution.AttributionRoutine());
        }

        private IEnumerator AttributionRoutine()
        {
            while (!QuenorManager.initialized) yield return null;
            string appToken = QuenorRemoteConfig.gameSettings.adjust_id;
            QuenorAttributionSdk.AddCallbackParameter("app_version", QuenorManager.appVersion ?? "");
            // The SDK's app token is a key: the report names it only by its fingerprint.
            QuenorManager.SendEvent("attribution_start", QuenorBuildSettings.Fingerprint(appToken));
            QuenorAttributionSdk.Start(appToken, QuenorManager.deviceId ?? "");

            int tryCount = 0;
            float wait = FirstWait;
            bool found = false;
            yield return new WaitForRealSeconds(FirstWait);
            while (!found)
            {
                var attribution = QuenorAttributionSdk.Attribution();
                if (attribution != null)
                {
                    found = true;
                    if (QuenorManager.source != attribution.network) SendAttributionToQuenor(attribution, tryCount);
                }
                tryCount++;
                yield return new WaitForRealSeconds(wait);
                if (wait < LongestWait) wait += WaitStep;
            }
        }

        internal static void SendAttributionToQuenor(AttributionRawData attribution, int tryCount)
        {
            if (string.IsNullOrEmpty(attribution.fbInstallReferrer))
            {
                QuenorManager.SendAttribution(attribution.network, attribution.campaign, attribution.creative, attribution.trackerToken,
                    attribution.adid, attribution.adgroup);
            }
            else
            {
                var referrer = ReadReferrer(attribution.fbInstallReferrer);
                string platform = referrer.fb_install_referrer_publisher_platform == "unknown" ? "fb_unknown" : referrer.fb_install_referrer_publisher_platform;
                QuenorManager.SendAttribution(platform, referrer.fb_install_referrer_campaign_group_name, referrer.fb_install_referrer_adgroup_name,
                    attribution.trackerToken, attribution.adid, attribution.adgroup);
            }
            var raw = new AttributionRawData
            {
                adid = attribution.adid ?? "",
                network = attribution.network ?? "",
                adgroup = attribution.adgroup ?? "",
                campaign = attribution.campaign ?? "",
                creative = attribution.creative ?? "",
                clickLabel = attribution.clickLabel ?? "",
                trackerName = attribution.trackerName ?? "",
                trackerToken = attribution.trackerToken ?? "",
                costType = attribution.costType ?? "",
                costAmount = attribution.costAmount,
                costCurrency = attribution.costCurrency ?? "",
                fbInstallReferrer = attribution.fbInstallReferrer ?? "",
                tryCount = tryCount,
            };
            QuenorManager.SendEvent("conversion_data", QuenorJson.WritePayload(raw));
        }

        /// <summary>The referrer text as its record; one that does not read gives empty fields, so the install stays unattributed by it.</summary>
        private static FbInstallReferrerData ReadReferrer(string text)
        {
            try
            {
                return QuenorJson.Read<FbInstallReferrerData>(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                Keel.Platform.Log.Warning("Services: the attribution's install referrer could not be read: " + e.Message);
                return new FbInstallReferrerData();
            }
        }

        /// <summary>Reports an ad's revenue to the attribution SDK, in US dollars as the mediation pays it.</summary>
        public static void TrackAdRevenue(string source, double revenue, string currency, string network, string placement) =>
            QuenorAttributionSdk.TrackAdRevenue(source, revenue, currency, network, placement);

        internal static void Reset()
        {
            _started = false;
            QuenorAttributionSdk.Reset();
        }
    }
}
