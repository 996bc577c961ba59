namespace QuenorSpace
{
    /// <summary>The game's own services configuration and the start hook the engine runs before the first scene.</summary>
    public static class QuenorConfig
    {
        public const string AD_INTERSTITIAL_PLACEMENT = "int_placememt";
        public const string AD_INT_LEVEL_COMPLETE = "int_level_complete";

        /// <summary>The game's id on the services host, a setting (see <see cref="QuenorBuildSettings"/>).</summary>
        public static string gameId => QuenorBuildSettings.gameId;

        /// <summary>Runs once as the application starts, before the first scene loads.</summary>
        public static void init()
        {
            Quenor.Init();
            Quenor.ShowBanner();
        }
    }
}
