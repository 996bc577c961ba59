namespace QuenorSpace
{
    /// <summary>The three ad formats of the mediation.</summary>
    public enum QuenorAdFormat { Interstitial, Rewarded, Banner }

    /// <summary>One mediated network's answer in a waterfall.</summary>
    public sealed class QuenorNetworkResponse
    {
        public string networkName = "";
        /// <summary>"AdLoadNotAttempted", "AdLoaded" or "FailedToLoad".</summary>
        public string adLoadState = "AdLoadNotAttempted";
        public long latencyMillis;
        /// <summary>The error code's name (for example "NoFill"); null when the network answered without error.</summary>
        public string? errorCode;
        public string errorMessage = "";
    }

    /// <summary>How the mediation went through its networks for one load.</summary>
    public sealed class QuenorWaterfall
    {
        public string name = "";
        public long latencyMillis;
        public List<QuenorNetworkResponse> responses = new();
    }

    /// <summary>What the mediation tells about a loaded, shown or paid ad.</summary>
    public sealed class QuenorAdInfo
    {
        public string networkName = "";
        public string networkPlacement = "";
        /// <summary>US dollars.</summary>
        public double revenue;
        public string adUnitIdentifier = "";
        public string creativeIdentifier = "";
        public string placement = "";
        public string adFormat = "";
        public QuenorWaterfall waterfall = new();
    }

    /// <summary>What the mediation tells about a failed load or display.</summary>
    public sealed class QuenorAdError
    {
        public string message = "";
        public QuenorWaterfall waterfall = new();
    }

    /// <summary>A network the mediation can fill from.</summary>
    public sealed class QuenorMediatedNetwork
    {
        public string name = "";
        public string adapterVersion = "";
        public string sdkVersion = "";
    }

    /// <summary>
    /// The ads mediation SDK as the ads layer uses it. Every notification is raised on the main thread, with the
    /// format it concerns.
    /// </summary>
    public interface IQuenorAdsSdk
    {
        bool IsInitialized { get; }
        event Action? Initialized;
        void SetSdkKey(string key);
        void Initialize();
        void SetHasUserConsent(bool consent);

        void Load(QuenorAdFormat format, string adUnit);
        bool IsReady(QuenorAdFormat format, string adUnit);
        void Show(QuenorAdFormat format, string adUnit, string placement);

        event Action<QuenorAdFormat, QuenorAdInfo>? Loaded;
        event Action<QuenorAdFormat, QuenorAdError>? LoadFailed;
        event Action<QuenorAdFormat, QuenorAdError>? DisplayFailed;
        event Action<QuenorAdFormat, QuenorAdInfo>? Displayed;
        event Action<QuenorAdFormat, QuenorAdInfo>? RewardReceived;
        event Action<QuenorAdFormat, QuenorAdInfo>? Hidden;
        event Action<QuenorAdFormat, QuenorAdInfo>? RevenuePaid;

        /// <summary>Creates the banner at the bottom centre of the screen.</summary>
        void CreateBanner(string adUnit);

        /// <summary>The banner's height on the screen in pixels while it shows, else 0: the game keeps its UI above it.</summary>
        float BannerHeightPixels { get; }
        void SetBannerBackgroundColor(string adUnit, System.Numerics.Vector4 color);
        void ShowBanner(string adUnit);
        void HideBanner(string adUnit);

        IReadOnlyList<QuenorMediatedNetwork> Networks { get; }
    }
}
