using Keel.Platform;

namespace QuenorSpace
{
    /// <summary>The consent layer's entry: whether consent was given, and its popup.</summary>
    public static class GdprManager
    {
        public const string ConsentKey = "GDPRConsent";

        public static bool gdprConsent => KeyValueStore.Current?.GetInt(ConsentKey) == 1;

        /// <summary>Shows the consent popup when consent is missing; there is no popup yet.</summary>
        public static void init() { }
    }
}
