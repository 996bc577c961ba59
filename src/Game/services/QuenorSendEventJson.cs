namespace QuenorSpace
{
    /// <summary>The payload of every event, written as compact JSON in this order; strings not set are "".</summary>
    public class QuenorSendEventJson
    {
        public int level;
        public int stage;
        public string context = "";
        public string app_ver = "";
        public string device = "";
        public string device_id = "";
        public string device_idfa = "";
        public string device_os = "";
        public string source = "";
        public string campaign = "";
        public string creative = "";
        public string tracker = "";
        public string external_device_id = "";
        public string source_app_id = "";
        public string placement = "";
        public string ad_network = "";
        public string network_placement_id = "";
        public double revenue;
        public bool batch_mode;
    }
}
