/*
 * Runs a background loop that asks the services host for its time and treats a failed answer as
 * being offline. StartTracking launches the loop, and each pass awaits OfflineTimeTracker, which
 * either extends the saved total or sends and clears it. SavedSettings must be assigned before any
 * time is counted, and SavePath before the total can reach the disk; until then a check only
 * updates the offline flag.
 */
using System.Globalization;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// Adds up how long the host stays unreachable while the game runs, keeps the total in the services settings
    /// file so it survives a restart, and reports it as "offline_time" at the first check that reaches the host.
    /// </summary>
    public static class QuenorOfflineManager
    {
        public const int TickMilliseconds = 1000;

        public static float WaitForSecounds = 10f;
        public static QuenorSavedSettings? SavedSettings;
        public static string? SavePath;

        private static CancellationTokenSource? _offlineTokenSource;
        /// <summary>
        /// Unscaled time in seconds from which uncounted offline time runs; 0 means no measurement
        /// is open.
        /// </summary>
        private static float _startTime;
        private static bool _isServerOffline;

        public static bool IsServerOfflineNow => _isServerOffline;

        public static void StartTracking()
        {
            _offlineTokenSource?.Cancel();
            _offlineTokenSource = new CancellationTokenSource();
            TrackingLoop(_offlineTokenSource.Token).Forget("offline time tracking");
        }

        public static void CancelOfflineTask()
        {
            if (!QuenorRemoteConfig.gameInternalSettings.offline_time_enabled || _offlineTokenSource == null) return;
            _offlineTokenSource.Cancel();
            _offlineTokenSource.Dispose();
            // Clearing the field makes a second call return early and keeps StartTracking from
            // cancelling a disposed source, which would throw.
            _offlineTokenSource = null;
        }

        private static async Task TrackingLoop(CancellationToken token)
        {
            while (!token.IsCancellationRequested)
            {
                await OfflineTimeTracker();
                // Cancelling does not abort a check already under way, so the token is tested
                // again before the delay.
                if (token.IsCancellationRequested) return;
                await Wait.Delay(TickMilliseconds);
            }
        }

        /// <summary>One check: online reports a pending total, offline grows it in steps of at least the wait.</summary>
        public static async Task OfflineTimeTracker()
        {
            // Read before the request, so the wait for an answer is left to the next step.
            float now = (float)Time.UnscaledTime;
            int serverTime = await GetServerTime();
            _isServerOffline = IsServerOffline(serverTime);
            if (SavedSettings == null) return;
            if (!_isServerOffline)
            {
                if (SavedSettings.offlineTime == 0f) return;
                SendEvent(AdjustTimeForAnalytics(SavedSettings.offlineTime));
                _startTime = 0f;
                SavedSettings.offlineTime = 0f;
                SaveOfflineTime();
                return;
            }
            if (_startTime == 0f)
            {
                _startTime = now;
                return;
            }
            if (now - _startTime >= WaitForSecounds)
            {
                // Adds the real gap, not the fixed wait: with a start of 100 and a check at 110.4,
                // 10.4 is added and the next step counts from 110.4.
                SavedSettings.offlineTime += now - _startTime;
                SaveOfflineTime();
                _startTime = now;
            }
        }

        public static Task<int> GetServerTime() => QuenorServerManager.GetServerTime();

        /// <summary>
        /// GetServerTime also gives -1 for a status other than 200 or unreadable JSON, so a host
        /// that answers badly counts as offline.
        /// </summary>
        public static bool IsServerOffline(int serverTime) => serverTime == -1;

        public static void SaveOfflineTime()
        {
            if (SavedSettings != null && SavePath != null) QuenorManager.WriteSettings(SavedSettings, SavePath);
        }

        /// <summary>Whole seconds, halves to the even neighbour.</summary>
        public static string AdjustTimeForAnalytics(float context) =>
            Math.Round(context, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

        public static void SendEvent(string context) => QuenorManager.SendEvent("offline_time", 0, 0, context);

        internal static void Reset()
        {
            _offlineTokenSource?.Cancel();
            _offlineTokenSource?.Dispose();
            _offlineTokenSource = null;
            WaitForSecounds = 10f;
            SavedSettings = null;
            SavePath = null;
            _startTime = 0f;
            _isServerOffline = false;
        }
    }
}
