namespace QuenorSpace
{
    /// <summary>The analytics SDK's native wrapper: no notifications and no push token on the desktop yet.</summary>
    public static class QuenorAnalyticsWrapper
    {
        public static void SetupNotifications() { }
        public static string GetPushToken() => "";
        public static void AdRevenue(string adFormat, double revenue, string networkName, string adUnitId) { }
    }
}
