namespace QuenorSpace
{
    /// <summary>
    /// Whether the user accepted the data-processing terms, kept in the key-value store as "GDPRConsent" (1 means
    /// yes), and the maker's pages the consent popup links to when the configuration names none.
    /// </summary>
    public static class GdprManager
    {
        public const string ConsentKey = "GDPRConsent";

        /// <summary>The maker's site; the configuration's link texts take its place when they are present.</summary>
        public const string MakerWebSite = "https://wakeline.example";

        public static string gdprTermOfUseLink = MakerWebSite + "/terms-of-use";
        public static string gdprPrivacyPolicyLink = MakerWebSite + "/privacy-policy";

        /// <summary>Written through at once: an accepted consent must survive a crash right after the tap.</summary>
        public static bool gdprConsent
        {
            get => PersistentData.Store.GetInt(ConsentKey, 0) == 1;
            set
            {
                PersistentData.Store.SetInt(ConsentKey, value ? 1 : 0);
                PersistentData.Store.Flush();
            }
        }

        public static bool GetGDPRConsent() => gdprConsent;

        public static void SaveGDPRConsent(bool GDPRConsent) => gdprConsent = GDPRConsent;

        /// <summary>
        /// While consent is missing, makes sure the popup exists and shows it; the ads layer calls this each frame it
        /// waits. A player who accepted in an earlier run gets no hidden popup built at every start.
        /// </summary>
        public static void init()
        {
            if (gdprConsent) return;
            GdprPopup.getInstance();
            GdprPopup.ShowPopup();
        }

        public static void Initialization() => init();
    }
}
