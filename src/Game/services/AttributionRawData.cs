namespace QuenorSpace
{
    /// <summary>The context of "conversion_data": everything the attribution SDK said, and the attempt that found it.</summary>
    public class AttributionRawData
    {
        public string adid = "";
        public string network = "";
        public string adgroup = "";
        public string campaign = "";
        public string creative = "";
        public string clickLabel = "";
        public string trackerName = "";
        public string trackerToken = "";
        public string costType = "";
        public double costAmount;
        public string costCurrency = "";
        public string fbInstallReferrer = "";
        public int tryCount;
    }
}
