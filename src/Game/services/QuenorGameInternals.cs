namespace QuenorSpace
{
    /// <summary>The section "internals": which parts of the services layer run.</summary>
    public class QuenorGameInternals
    {
        public bool gdpr_enabled = false;
        public bool offline_time_enabled = false;
        public bool banner_enabled = true;
        public bool interstitial_enabled = true;
        public bool rewarded_enabled = true;
        public bool notification_enabled = true;
        public bool firebase_ads_events_enabled = true;
    }
}
