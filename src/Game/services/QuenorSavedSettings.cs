namespace QuenorSpace
{
    /// <summary>The services settings file "/QuenorSettings.json", keys in the order they are written.</summary>
    public class QuenorSavedSettings
    {
        public string deviceId = "";
        public string source = "";
        public string campaign = "";
        public string creative = "";
        public string tracker = "";
        public string externalDeviceId = "";
        public string sourceAppId = "";
        public float offlineTime = 0f;
        public int level = 0;
        public int stage = 0;
        public bool trackingPopupShown = false;
        public bool registeredSKAD = false;
    }
}
