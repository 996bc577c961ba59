using System.Text.Json;

namespace QuenorSpace
{
    /// <summary>The services host's time; an answer at all also says the device is online.</summary>
    public static class QuenorServerManager
    {
        public const float RequestTimeout = 3f;

        private static readonly Task<int> Offline = Task.FromResult(-1);

        /// <summary>The host's "ts_int", or -1 without a valid answer. Awaited across frames, at most the time-out.</summary>
        public static Task<int> GetServerTime() => QuenorBuildSettings.IsOnline ? Ask() : Offline;

        private static async Task<int> Ask()
        {
            using var request = QuenorWebRequest.Get("/mobile/info", "/mobile/info", RequestTimeout);
            await request.SendAsync();
            if (request.isNetworkError || request.responseCode != 200) return -1;
            try
            {
                return QuenorJson.Read<QuenorServerTime>(request.text).ts_int;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                return -1;
            }
        }
    }
}
