namespace QuenorSpace
{
    /// <summary>The section "ad_config": interstitial and rewarded pacing, in seconds.</summary>
    public class QuenorAdsConfig
    {
        public int after_start = 30;
        public int between_interstitial = 35;
        /// <summary>Cool-downs by the number of interstitials shown; null when the document has none.</summary>
        public List<int>? between_interstitial_array;
        public int after_rewarded = 45;
        public int after_first_start = 0;
        public bool test_ads = false;
    }
}
