namespace QuenorSpace
{
    /// <summary>The game-side section "game_config" of the configuration document: ad pacing and automatic quality.</summary>
    public class RemoteGameConfig
    {
        public int ad_interstitial_min_level = 2;
        public int ad_interstitial_delay = 5;
        public int banner_enabled = 1;
        public int dynamic_quality = 1;
        public int auto_quality_from_fps_avg = 45;
        public int auto_quality_max_timer = 15;
    }
}
