/*
 * Carries configured ids and level numbers as plain fields; start-up skips attribution and
 * Facebook while adjust_id and facebook_id are empty.
 */
namespace QuenorSpace
{
    /// <summary>The section "game_settings": the social-network, analytics and attribution set-up.</summary>
    public class QuenorGameSettings
    {
        public string facebook_id = "";
        public string facebook_name = "";
        public string facebook_client_token = "";
        public string ga_key = "";
        public string ga_secret = "";
        public string admob_id = "";
        public string adjust_id = "";
        public string adjust_level_end_token = "";
        /// <summary>
        /// LevelComplete compares only values above zero, so -1 matches no level.
        /// </summary>
        public int adjust_level_end = -1;
        public int firebase_level_end = -1;
        public int notification_level_show = 0;
    }
}
