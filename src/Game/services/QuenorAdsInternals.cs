namespace QuenorSpace
{
    /// <summary>The section "ad_internals": the ad unit ids.</summary>
    public class QuenorAdsInternals
    {
        public string banner_id = "";
        public string interstitial_id = "";
        public string rewarded_id = "";
    }
}
