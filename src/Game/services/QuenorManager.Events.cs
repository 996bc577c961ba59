/*
 * Turns the game's progress and currency calls into named events and hands them to
 * QuenorPlatformManager.SendEvent. LevelStart and StageStart also store their numbers in
 * savedSettings, from which events sent without a level or stage take theirs. LevelComplete
 * additionally reports to the attribution and analytics services when the configured level is
 * reached. Attribution data takes another path: routines on the services object wait until the
 * layer is initialised, then update the static fields and the settings file.
 */
using System.Collections;
using System.Globalization;

namespace QuenorSpace
{
    /// <summary>The services object's events: game, level, stage, currency and ad events, and attribution.</summary>
    public partial class QuenorManager
    {
        /// <summary>Told of every event asked for, by name and context, also of those dropped before initialisation.</summary>
        internal static Action<string, string>? eventAsked;

        /// <summary>
        /// Doubled braces are how string.Format writes literal ones: 5, 120 and "shop" give
        /// {"amount":5,"total":120,"place":"shop"}.
        /// </summary>
        private const string CurrencyContextFormat = "{{\"amount\":{0},\"total\":{1},\"place\":\"{2}\"}}";

        /// <summary>
        /// Level and stage count as 0 while no settings record exists, as before Init.
        /// </summary>
        private static int SavedLevel => savedSettings?.level ?? 0;
        private static int SavedStage => savedSettings?.stage ?? 0;

        /// <summary>
        /// Suits events that happen anywhere in the game: after LevelStart(7) they are reported
        /// under level 7 until another level starts.
        /// </summary>
        public static void SendEvent(string eventName, string context) => SendEvent(eventName, SavedLevel, SavedStage, context);

        /// <summary>
        /// The empty texts and the 0 fill the frame-rate, placement, network and revenue slots,
        /// which only more specific events use.
        /// </summary>
        public static void SendEvent(string eventName, int level, int stage, string context) =>
            QuenorPlatformManager.SendEvent(eventName, level, stage, context, "", "", "", "", 0, true);

        /// <summary>
        /// The frame rate has a slot of its own, so the context stays empty.
        /// </summary>
        public static void SendFPSEvent(string eventName, int level, int stage, string fps) =>
            QuenorPlatformManager.SendEvent(eventName, level, stage, "", fps, "", "", "", 0, true);

        public static void SendAdEvent(string eventName, string placement, string context, bool batchMode) =>
            QuenorPlatformManager.SendEvent(eventName, SavedLevel, SavedStage, context, "", placement, "", "", 0, batchMode);

        public static void SendAdEvent(string eventName, string placement, string networkName, string networkPlacementID,
            double revenue, string context, bool batchMode) =>
            QuenorPlatformManager.SendEvent(eventName, SavedLevel, SavedStage, context, "", placement, networkName, networkPlacementID, revenue, batchMode);

        /// <summary>
        /// Passes the level explicitly because the saved one still names the previous level when
        /// the event is sent. Saving it afterwards puts later events under the new level, also
        /// after a restart.
        /// </summary>
        public static void LevelStart(int level, string context)
        {
            SendEvent("level_start", level, 0, context);
            if (savedSettings != null)
            {
                savedSettings.level = level;
                SaveSettings();
            }
            _level_started = true;
        }

        public static void LevelComplete(int level, string context)
        {
            SendEvent("level_complete", level, 0, context);
            _level_started = false;
            var settings = QuenorRemoteConfig.gameSettings;
            // With adjust_level_end at 10, completing level 10 is tracked and levels 9 and 11 are
            // not. The check above zero keeps an unset -1 or 0 from matching, and an empty token
            // skips the call.
            if (level == settings.adjust_level_end && settings.adjust_level_end > 0 && settings.adjust_level_end_token != "")
                QuenorAttributionSdk.TrackEvent(settings.adjust_level_end_token, "level", level.ToString(CultureInfo.InvariantCulture));
            // Checked apart from the attribution event, so either can be configured without the
            // other, and at a different level.
            if (level == settings.firebase_level_end && settings.firebase_level_end > 0)
                QuenorPlatformManager.AnalyticsLevelEnd(level);
        }

        public static void LevelFail(int level, string context)
        {
            SendEvent("level_fail", level, 0, context);
            _level_started = false;
        }

        /// <summary>
        /// The event goes out even without a settings record; only the saving depends on one.
        /// </summary>
        public static void StageStart(int level, int stage, string context)
        {
            SendEvent("stage_start", level, stage, context);
            if (savedSettings == null) return;
            // Stores the stage alone; the saved level remains the one LevelStart wrote.
            savedSettings.stage = stage;
            SaveSettings();
        }

        public static void StageComplete(int level, int stage, string context) => SendEvent("stage_complete", level, stage, context);

        public static void StageFail(int level, int stage, string context) => SendEvent("stage_fail", level, stage, context);

        /// <summary>
        /// Like the other currency events, reported under the saved level and stage, with the
        /// amounts in the context.
        /// </summary>
        public static void SoftIncome(int amount, int total, string place) => SendEvent("soft_income", CurrencyContext(amount, total, place));

        public static void SoftOutcome(int amount, int total, string place) => SendEvent("soft_outcome", CurrencyContext(amount, total, place));

        public static void HardIncome(int amount, int total, string place) => SendEvent("hard_income", CurrencyContext(amount, total, place));

        public static void HardOutcome(int amount, int total, string place) => SendEvent("hard_outcome", CurrencyContext(amount, total, place));

        /// <summary>
        /// The invariant culture keeps the numbers' form independent of the machine's regional
        /// settings.
        /// </summary>
        private static string CurrencyContext(int amount, int total, string place) =>
            string.Format(CultureInfo.InvariantCulture, CurrencyContextFormat, amount, total, place);

        /// <summary>The advertising-id check of the start-up.</summary>
        public static IEnumerator CheckIdfa() => QuenorAdvertisingId.Check();

        /// <summary>The once-a-second frame-rate ping.</summary>
        public static IEnumerator PingRoutine() => QuenorPing.PingRoutine();

        /// <summary>Takes an attribution for this install once the layer is up, and keeps it in the settings file.</summary>
        public static void SendAttribution(string arttributtionSource, string attributionCampaign, string attributionCreative,
            string attributionTrackerToken, string attributionExternalDeviceId, string addGroup) =>
            instance?.StartRoutine(SendAttributionRoutine(arttributtionSource, attributionCampaign, attributionCreative,
                attributionTrackerToken, attributionExternalDeviceId, addGroup));

        /// <summary>
        /// Waits frame by frame until start-up has finished. Init fills these same fields from the
        /// settings file, so the values given here are applied on top of the restored ones.
        /// </summary>
        private static IEnumerator SendAttributionRoutine(string attributionSource, string attributionCampaign, string attributionCreative,
            string attributionTrackerToken, string attributionExternalDeviceId, string addGroup)
        {
            while (!initialized) yield return null;
            // Nulls become empty texts, as the fields' defaults are, and all six fields are
            // replaced together, so an argument left null clears its old value.
            source = attributionSource ?? "";
            campaign = attributionCampaign ?? "";
            creative = attributionCreative ?? "";
            tracker = attributionTrackerToken ?? "";
            externalDeviceId = attributionExternalDeviceId ?? "";
            sourceAppId = addGroup ?? "";
            // Without a settings record the values still hold for this run but are not written to
            // the file.
            if (savedSettings == null) yield break;
            savedSettings.source = source;
            savedSettings.campaign = campaign;
            savedSettings.creative = creative;
            savedSettings.tracker = tracker;
            savedSettings.externalDeviceId = externalDeviceId;
            savedSettings.sourceAppId = sourceAppId;
            SaveSettings();
        }

        /// <summary>The entry for a conversion-data provider that hands over a key-value map and its raw text.</summary>
        public static void SendConversionData(Dictionary<string, object> conversionDataDictionary, string conversionData) =>
            instance?.StartRoutine(SendConversionDataRoutine(conversionDataDictionary, conversionData));

        private static IEnumerator SendConversionDataRoutine(Dictionary<string, object> data, string raw)
        {
            while (!initialized) yield return null;
            // The wait stands before the try because C# forbids yield return in a try block with a
            // catch clause; the yield break further down is allowed.
            try
            {
                // The raw text is sent before any value is read, so a value that fails to convert
                // does not hold back the event.
                SendEvent("conversion_data", raw);
                // media_source wins when both keys are present: without it, an af_status of
                // "Organic" makes the source "Organic". With neither key, the earlier source
                // stays.
                if (data.TryGetValue("media_source", out object? media)) source = Convert.ToString(media, CultureInfo.InvariantCulture) ?? "";
                else if (data.TryGetValue("af_status", out object? status)) source = Convert.ToString(status, CultureInfo.InvariantCulture) ?? "";
                if (data.TryGetValue("campaign", out object? named)) campaign = Convert.ToString(named, CultureInfo.InvariantCulture) ?? "";
                if (savedSettings == null) yield break;
                // Only source and campaign are copied; the record's other attribution values stay
                // as they were.
                savedSettings.source = source;
                savedSettings.campaign = campaign;
                SaveSettings();
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or ArgumentException)
            {
                // A provider's odd values cost this one report, nothing more.
            }
        }
    }
}
