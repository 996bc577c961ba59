namespace QuenorSpace
{
    /// <summary>The configuration document as read; a section it lacks stays null and its record keeps the defaults.</summary>
    public class QuenorRemoteJSONConfig
    {
        public RemoteGameConfig? game_config;
        public QuenorGameSettings? game_settings;
        public QuenorGameInternals? internals;
        public QuenorAdsConfig? ad_config;
        public QuenorAdsInternals? ad_internals;
        public List<QuenorAdsPlacments>? ads_placements;
        public List<LocalizationData>? localization;
        public string? version;
        public bool debug;
        /// <summary>"true" or "false" as text, letter case and blanks ignored.</summary>
        public string? gdpr;
    }
}
