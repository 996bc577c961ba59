using Keel.Platform;
using Keel.Scenes;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>Reports the engine's exceptions as "unity_exception", at most one every 5 s of unscaled time.</summary>
    public static class QuenorDebug
    {
        public const float QuietSeconds = 5f;

        private static float _lastEventTimestamp;

        /// <summary>The log's entries as the services object hears them on the main thread.</summary>
        public static void OnLogEntry(LogEntry entry) => LogCallback(entry.Message, entry.StackTrace, entry.ExceptionType);

        /// <summary>
        /// One log entry; <paramref name="type"/> is the exception's type name, empty for an entry that is not one.
        /// The time stamp starts at 0, so nothing thrown in the first 5 s of the run is reported.
        /// </summary>
        public static void LogCallback(string condition, string stackTrace, string type)
        {
            if (string.IsNullOrEmpty(type)) return;
            float now = (float)Time.RealTimeSinceStartup;
            if (now - _lastEventTimestamp <= QuietSeconds) return;
            _lastEventTimestamp = now;
            try
            {
                var record = new QuenorExceptionRecord
                {
                    scene = SceneSystem.ActiveScene?.Name ?? "",
                    exception = condition ?? "",
                    stackTrace = stackTrace ?? "",
                };
                Quenor.SendEvent("unity_exception", QuenorJson.WritePayload(record));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                Log.Warning("Quenor could not report an exception: " + e.Message);
            }
        }

        internal static void Reset() => _lastEventTimestamp = 0;
    }
}
