using System.Collections;
using System.Globalization;
using Keel.Platform;
using Keel.Timing;

namespace QuenorSpace
{
    /// <summary>
    /// One GET on the services host with the bearer token and a time-out. The time-out runs on the engine's clock,
    /// like every other wait of the game (the virtual clock headless), and also bounds the transfer itself. Offline,
    /// nothing is sent and the request ends at once as a network error.
    /// </summary>
    internal sealed class QuenorWebRequest : IDisposable
    {
        private readonly string _pathAndQuery;
        private readonly float _timeout;
        private Task<HttpResult>? _transfer;
        private CancellationTokenSource? _cancel;
        private double _deadline;

        private readonly string _logName;

        private QuenorWebRequest(string pathAndQuery, string logName, float timeoutSeconds)
        {
            _pathAndQuery = pathAndQuery;
            _logName = logName;
            _timeout = timeoutSeconds;
        }

        public bool isDone { get; private set; }
        public bool isNetworkError { get; private set; }
        public string error { get; private set; } = "";
        public int responseCode { get; private set; }
        public string text { get; private set; } = "";

        /// <summary>Whether the request was not sent because no host is configured.</summary>
        public bool isOffline { get; private set; }

        /// <summary>A GET of a path with its query; <paramref name="logName"/> is how the log names it (no ids in clear).</summary>
        public static QuenorWebRequest Get(string pathAndQuery, string logName, float timeoutSeconds) => new(pathAndQuery, logName, timeoutSeconds);

        /// <summary>Sends and waits, frame by frame, until the answer is in or the time-out has passed.</summary>
        public IEnumerator SendWebRequest()
        {
            Begin();
            while (!Poll()) yield return null;
        }

        public async Task SendAsync()
        {
            Begin();
            if (!Poll()) await Wait.Until(Poll);
        }

        public void Dispose()
        {
            _cancel?.Cancel();
            _cancel?.Dispose();
            _cancel = null;
        }

        private void Begin()
        {
            var http = QuenorBuildSettings.http;
            if (!QuenorBuildSettings.IsOnline || http == null)
            {
                isOffline = true;
                Finish(networkError: true, "no services host configured", 0, "");
                return;
            }
            var request = new HttpRequest("GET", QuenorBuildSettings.Url(_pathAndQuery))
            {
                Timeout = TimeSpan.FromSeconds(_timeout),
                LogName = QuenorBuildSettings.host!.GetLeftPart(UriPartial.Authority) + _logName,
            }.WithHeader("Authorization", "Bearer " + QuenorBuildSettings.token);
            _cancel = new CancellationTokenSource();
            _deadline = Time.RealTimeSinceStartup + _timeout;
            _transfer = http.SendAsync(request, _cancel.Token);
        }

        private bool Poll()
        {
            if (isDone) return true;
            if (_transfer!.IsCompleted)
            {
                var result = _transfer.Result;
                // No status means no answer: refused, aborted, timed out, or not sent.
                if (result.StatusCode == 0) Finish(networkError: true, result.Error, 0, "");
                else Finish(networkError: false, result.Error, result.StatusCode, result.Body);
            }
            else if (Time.RealTimeSinceStartup >= _deadline - 1e-9)
            {
                _cancel?.Cancel();
                Finish(networkError: true, "timed out after " + _timeout.ToString("0.###", CultureInfo.InvariantCulture) + " s", 0, "");
            }
            return isDone;
        }

        private void Finish(bool networkError, string errorText, int status, string body)
        {
            isNetworkError = networkError;
            error = errorText;
            responseCode = status;
            text = body;
            isDone = true;
        }
    }
}
