using System.Collections;
using System.Globalization;
using System.Text.Json;
using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// The persistent services object "[Quenor]": reads the services settings file, loads the configuration, brings
    /// up the bridges and then reports the layer initialised. Its state is process-wide: one services object per run.
    /// </summary>
    public partial class QuenorManager : Component
    {
        public const string ObjectName = "[Quenor]";
        public const string SettingsFileName = "QuenorSettings.json";
        public const string SdkVersion = "11-01-2023";
        public const float ConfigPollSeconds = 0.1f;

        /// <summary>Away this long (seconds) or more, a return counts as a new start of the app.</summary>
        public const long ReturnAsStartSeconds = 120;

        public static QuenorManager? instance;
        public static QuenorSavedSettings? savedSettings;
        public static string? settingsPath;
        public static bool initStarted;
        public static bool initialized { get; internal set; }

        /// <summary>Engine-clock time (seconds) the start-up began, for the load time in "app_start".</summary>
        public static double stopwatchStart;
        public static long loadMilliseconds = -1;

        public static RemoteGameConfig remoteConfig = new();
        public static string? appVersion;
        public static string? device;
        public static string? deviceId;
        public static string? deviceIDFA;
        public static string? deviceOS;
        public static string source = "";
        public static string campaign = "";
        public static string creative = "";
        public static string tracker = "";
        public static string externalDeviceId = "";
        public static string sourceAppId = "";
        public static float offlineTime;
        public static float offlineWaitForSeconds = 10f;
        public static int framesCountFPS;
        public static long timePause;
        public static bool _level_started;
        public static bool _stage_started;
        public static string trackingPopupStatus = "";
        public static string FCMTokenFromIos = "";

        /// <summary>The services token; sent only to the services host and the bridge, never logged.</summary>
        internal static string appToken = "";

        // Calendar seconds at the engine clock's zero, so "now" follows the engine's clock like every other wait.
        private static long _unixAtClockZero;

        /// <summary>Whole seconds since 1970-01-01 UTC, advancing with the engine's clock.</summary>
        public static long UnixNow => _unixAtClockZero + (long)Time.RealTimeSinceStartup;

        /// <summary>Starts the services layer; only the first call acts.</summary>
        public static void Init()
        {
            if (initStarted) return;
            stopwatchStart = Time.RealTimeSinceStartup;
            initStarted = true;
            _unixAtClockZero = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - (long)Time.RealTimeSinceStartup;
            QuenorBuildSettings.Load();
            appToken = QuenorBuildSettings.token;
            settingsPath = Path.Combine(DataPaths.DataFolder, SettingsFileName);

            var services = new GameObject(ObjectName, SceneSystem.PersistentScene);
            instance = services.AddComponent<QuenorManager>();

            savedSettings = new QuenorSavedSettings();
            LoadSettings();
            source = savedSettings.source;
            campaign = savedSettings.campaign;
            creative = savedSettings.creative;
            tracker = savedSettings.tracker;
            externalDeviceId = savedSettings.externalDeviceId;
            sourceAppId = savedSettings.sourceAppId;
            offlineTime = savedSettings.offlineTime;

            appVersion = SystemInfo.AppVersion;
            device = SystemInfo.DeviceModel;
            if (string.IsNullOrEmpty(savedSettings.deviceId))
            {
                savedSettings.deviceId = SystemInfo.DeviceUniqueId;
                SaveSettings();
            }
            deviceId = savedSettings.deviceId;
            deviceOS = SystemInfo.OperatingSystem;
            QuenorAnalyticsWrapper.SetupNotifications();
            instance.StartRoutine(instance.StartupRoutine());
        }

        /// <summary>
        /// Reads the settings file. A damaged one is moved aside with a warning and the defaults are written anew,
        /// so the next write cannot lose what a person might still recover from it.
        /// </summary>
        public static void LoadSettings()
        {
            if (settingsPath == null || !File.Exists(settingsPath)) return;
            string problem;
            try
            {
                savedSettings = QuenorJson.Read<QuenorSavedSettings>(File.ReadAllText(settingsPath));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
            {
                problem = e.Message;
            }
            savedSettings = new QuenorSavedSettings();
            string? aside = QuenorFiles.MoveAside(settingsPath);
            Log.Warning("Quenor save file was invalid! " + problem
                + (aside != null ? $" It was moved to '{aside}'; the services settings start from their defaults." : " The services settings start from their defaults."));
            if (aside != null) SaveSettings();
        }

        /// <summary>Writes the whole settings record, atomically, over the settings file.</summary>
        public static void SaveSettings()
        {
            if (settingsPath == null || savedSettings == null) return;
            WriteSettings(savedSettings, settingsPath);
        }

        /// <summary>The one way the settings record reaches its file, shared with the offline tracker.</summary>
        internal static void WriteSettings(QuenorSavedSettings settings, string path)
        {
            try
            {
                QuenorFiles.Write(path, QuenorJson.Write(settings));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Setting save exception: " + e.Message);
            }
        }

        public static string GetLocalizedText(string key, string? val1 = null, string? val2 = null, string? val3 = null,
            string? val4 = null, string? val5 = null) => QuenorLocalization.GetLocalizedText(key, val1, val2, val3, val4, val5);

        public static void OverrideLanguage(QuenorLanguages language) => QuenorLocalization.OverrideLanguage(language);

        public static bool IsDebuggable() => QuenorRemoteConfig.debug;

        public static bool CheckSource() => string.IsNullOrEmpty(savedSettings?.source);

        /// <summary>Called by the native side by the object's name.</summary>
        public void TrackingPopupCallback(string status) => trackingPopupStatus = status;

        /// <summary>Called by the native side by the object's name.</summary>
        public void GetFcmTokenFromIos(string fcm_token)
        {
            FCMTokenFromIos = fcm_token;
            SendEvent("fcm_token", fcm_token);
        }

        /// <summary>A rewarded button came on screen: reports whether an ad stands behind it.</summary>
        public static void RewardedButtonActive(string placement) =>
            SendAdEvent(QuenorAds.RewardedAvailable(placement) ? "rew_pre" : "rew_nofill", placement, placement, true);

        /// <summary>The start-up after <see cref="Init"/>: every wait is a frame-based wait of the engine's loop.</summary>
        internal IEnumerator StartupRoutine()
        {
            yield return QuenorAdvertisingId.Check();
            StartRoutine(QuenorRemoteConfig.RemoteConfigRoutine());
            while (!QuenorRemoteConfig.initialized) yield return new WaitForSeconds(ConfigPollSeconds);
            if (!string.IsNullOrEmpty(QuenorRemoteConfig.version)) appVersion = QuenorRemoteConfig.version;
            QuenorBridge.Init(appToken, QuenorConfig.gameId);
            bool adsStarted = !QuenorRemoteConfig.adsConfig.test_ads;
            if (adsStarted) QuenorAds.Init();
            // Without the ads layer nothing would ever settle consent, and the game would never leave its loading screen.
            if (adsStarted && QuenorRemoteConfig.IsNotUserConsentSet())
                while (!QuenorAds.gdprDone) yield return null;
            if (QuenorRemoteConfig.gameSettings.adjust_id != "") QuenorAttribution.Init();
            if (QuenorRemoteConfig.gameSettings.facebook_id != "") QuenorBridge.InitializeFB();
            initialized = true;
            loadMilliseconds = (long)Math.Round((Time.RealTimeSinceStartup - stopwatchStart) * 1000.0);
            SendEvent("app_start", SdkVersion + "; Load time: " + loadMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms");
            SendEvent("fcm_token", QuenorPlatformManager.AnalyticsPushToken());
            StartRoutine(QuenorPing.PingRoutine());
            if (QuenorRemoteConfig.gameInternalSettings.offline_time_enabled) OfflineTimePingRoutine();
        }

        /// <summary>
        /// Offline time is tracked only against a configured host: with none, every check would count as offline and
        /// the total could never be reported anywhere.
        /// </summary>
        internal static void OfflineTimePingRoutine()
        {
            if (!QuenorBuildSettings.IsOnline || savedSettings == null || settingsPath == null) return;
            QuenorOfflineManager.SavedSettings = savedSettings;
            QuenorOfflineManager.SavePath = settingsPath;
            QuenorOfflineManager.WaitForSecounds = offlineWaitForSeconds;
            QuenorOfflineManager.StartTracking();
        }

        protected override void OnEnabled() => Log.EntryLogged += QuenorDebug.OnLogEntry;

        protected override void OnDisabled()
        {
            Log.EntryLogged -= QuenorDebug.OnLogEntry;
            QuenorOfflineManager.CancelOfflineTask();
        }

        protected override void OnFrame() => framesCountFPS++;

        protected override void OnFocusChanged(bool hasFocus)
        {
            if (!hasFocus)
            {
                timePause = UnixNow;
                return;
            }
            if (timePause > 0 && UnixNow - timePause >= ReturnAsStartSeconds)
            {
                QuenorBridge.Init(appToken, QuenorConfig.gameId);
                SendEvent("app_start", "");
            }
        }

        protected override void OnPauseChanged(bool paused)
        {
            if (paused) timePause = UnixNow;
        }

        /// <summary>Forgets the whole process-wide state, for a new run in the same process.</summary>
        internal static void Reset()
        {
            instance = null;
            savedSettings = null;
            settingsPath = null;
            initStarted = false;
            initialized = false;
            stopwatchStart = 0;
            loadMilliseconds = -1;
            remoteConfig = new RemoteGameConfig();
            appVersion = device = deviceId = deviceIDFA = deviceOS = null;
            source = campaign = creative = tracker = externalDeviceId = sourceAppId = "";
            offlineTime = 0;
            offlineWaitForSeconds = 10f;
            framesCountFPS = 0;
            timePause = 0;
            _level_started = _stage_started = false;
            trackingPopupStatus = FCMTokenFromIos = "";
            appToken = "";
            eventAsked = null;
        }
    }
}
