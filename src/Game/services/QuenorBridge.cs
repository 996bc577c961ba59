using System.Buffers;
using System.Text;
using System.Text.Json;

namespace QuenorSpace
{
    /// <summary>
    /// The native services bridge as the desktop has it. Each event becomes one JSON line
    /// {"event", "payload", "fps"?} appended to <see cref="QuenorEventJournal"/> in the data folder and, with a
    /// services host configured, is posted to it by <see cref="QuenorEventPoster"/>. The token and game id handed
    /// to <see cref="Init"/> stay here: the post carries the token only in its Authorization header.
    /// </summary>
    public static class QuenorBridge
    {
        /// <summary>True while the advertising id is still being determined.</summary>
        public static bool CheckIdfa;

        /// <summary>The advertising id; a desktop has none, so it is the all-zero id of a device that limits tracking.</summary>
        public static string IDFA = "";

        /// <summary>How often "Init" was called (start-up and long returns from the background).</summary>
        public static int initCount { get; private set; }

        /// <summary>How often the store-rating prompt was asked for; the desktop has no store to rate in.</summary>
        public static int ratePopupsAsked { get; private set; }

        public static bool facebookStarted { get; private set; }

        /// <summary>The longest the quitting game waits for posts still under way.</summary>
        public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

        public static void Init(string appToken, string gameId)
        {
            initCount++;
            if (initCount == 1) Keel.Platform.ApplicationEvents.Quitting += FinishPosts;
        }

        // The last events of a run (a level just finished) would otherwise die with the process.
        private static void FinishPosts()
        {
            QuenorEventJournal.Flush(QuitGrace);
            QuenorEventPoster.Drain(QuitGrace);
        }

        public static void InitializeFB() => facebookStarted = true;

        public static void ShowRatePopup() => ratePopupsAsked++;

        /// <summary>Starts the advertising-id lookup; on the desktop it ends at once.</summary>
        public static void DetermineAdvertisingInfo()
        {
            IDFA = QuenorPlatformManager.ZeroIdfa;
            CheckIdfa = false;
        }

        /// <summary>Delivers one event: the journal line now, the post to the host in the background.</summary>
        public static void SendEvent(string eventName, string payloadJson, string fps)
        {
            string body = EventBody(eventName, payloadJson, fps);
            QuenorEventJournal.Append(body);
            if (QuenorBuildSettings.IsOnline) QuenorEventPoster.Post(body);
        }

        /// <summary>The event as the host receives it: {"event": name, "payload": payload, "fps": list when there is one}.</summary>
        internal static string EventBody(string eventName, string payloadJson, string fps)
        {
            var buffer = new ArrayBufferWriter<byte>(payloadJson.Length + eventName.Length + fps.Length + 48);
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartObject();
                writer.WriteString("event", eventName);
                writer.WritePropertyName("payload");
                writer.WriteRawValue(payloadJson);
                if (fps.Length > 0) writer.WriteString("fps", fps);
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        internal static void Reset()
        {
            Keel.Platform.ApplicationEvents.Quitting -= FinishPosts;
            CheckIdfa = false;
            IDFA = "";
            initCount = 0;
            ratePopupsAsked = 0;
            facebookStarted = false;
            QuenorEventPoster.Reset();
        }
    }
}
