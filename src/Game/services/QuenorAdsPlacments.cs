namespace QuenorSpace
{
    /// <summary>One entry of "ads_placements": a placement that is "on" or switched off.</summary>
    public class QuenorAdsPlacments
    {
        public string placement = "";
        public string status = "";
        public string type = "";
    }
}
