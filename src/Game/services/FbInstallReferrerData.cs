namespace QuenorSpace
{
    /// <summary>The install-referrer text of an attribution that came through a social network's ad.</summary>
    public class FbInstallReferrerData
    {
        public string fb_install_referrer_publisher_platform = "";
        public string fb_install_referrer_campaign_group_name = "";
        public string fb_install_referrer_adgroup_name = "";
    }
}
