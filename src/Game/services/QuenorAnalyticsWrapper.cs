using System.Globalization;
using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>
    /// The analytics SDK's wrapper as the desktop has it: no push service, so no notifications and an empty token;
    /// level ends and ad revenue are kept for the run and named in the log (the events themselves go through the bridge).
    /// </summary>
    public static class QuenorAnalyticsWrapper
    {
        public static bool notificationsSetUp { get; private set; }
        public static long lastLevelEnd { get; private set; } = -1;
        public static double adRevenueTotal { get; private set; }

        public static void SetupNotifications() => notificationsSetUp = true;

        public static string GetPushToken() => "";

        public static void LevelEnd(long levelNum)
        {
            lastLevelEnd = levelNum;
            Log.Info("Analytics: level end " + levelNum.ToString(CultureInfo.InvariantCulture) + ".");
        }

        public static void AdRevenue(string adType, double adRevenue, string adNetworkName, string adUnitIdentifier)
        {
            if (adRevenue > 0) adRevenueTotal += adRevenue;
        }

        internal static void Reset()
        {
            notificationsSetUp = false;
            lastLevelEnd = -1;
            adRevenueTotal = 0;
        }
    }
}
