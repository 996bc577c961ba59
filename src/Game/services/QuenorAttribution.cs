namespace QuenorSpace
{
    /// <summary>The attribution SDK's start; nothing to start on the desktop yet.</summary>
    public static class QuenorAttribution
    {
        public static void Init() { }

        /// <summary>Reports an ad's revenue; there is no attribution SDK on the desktop to report to.</summary>
        public static void TrackAdRevenue(string source, double revenue, string currency, string network, string placement) { }
    }
}
