namespace QuenorSpace
{
    public partial class QuenorManager
    {
        /// <summary>An ad event without network details.</summary>
        public static void SendAdEvent(string eventName, string placement, string context, bool batchMode) =>
            SendAdEvent(eventName, placement, "", "", 0, context, batchMode);

        /// <summary>An ad event; for now it reaches only the event hook.</summary>
        public static void SendAdEvent(string eventName, string placement, string networkName, string networkPlacementID, double revenue, string context, bool batchMode) =>
            eventAsked?.Invoke(eventName, context);
    }
}
