using Keel.Content;
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

namespace QuenorSpace
{
    /// <summary>
    /// The consent popup, made from the shipped template "ui/gdpr_popup" and kept across scene loads. It shows one
    /// of four windows: the release texts when the configuration carries both link texts, the test texts otherwise,
    /// each with an accept button until consent is given and a close button after.
    /// </summary>
    public class GdprPopup : Component
    {
        public const string TemplateId = "ui/gdpr_popup";
        public const string ObjectName = "[GdprPopup]";
        public const string TermOfUseKey = "gdpr_term_of_use_link";
        public const string PrivacyPolicyKey = "gdpr_privacy_policy_link";

        public static GdprPopup? instance;

        public GameObject? releaseWindowWithAccept;
        public GameObject? releaseWindowWithClose;
        public GameObject? testWindowWithAccept;
        public GameObject? testWindowWithClose;

        /// <summary>The accept buttons of the two accept windows.</summary>
        public List<Button> acceptButtons = new();
        /// <summary>The close buttons of the two close windows.</summary>
        public List<Button> closeButtons = new();
        public List<Button> termOfUseButtons = new();
        public List<Button> privacyPolicyButtons = new();

        private readonly string[] _urls = [TermOfUseKey, PrivacyPolicyKey];

        /// <summary>The template the popup is made from; tests hand in their own.</summary>
        internal static GameObject? template;

        public bool IsShown => !IsDestroyed && GameObject.ActiveSelf;

        public static GdprPopup getInstance()
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            var source = template ?? ContentLibrary.Current.LoadTemplate(TemplateId);
            var copy = GameObject.Instantiate(source);
            copy.Name = ObjectName;
            GameObject.KeepAcrossScenes(copy);
            instance = copy.GetComponent<GdprPopup>()
                ?? throw new InvalidOperationException($"The template '{TemplateId}' has no {nameof(GdprPopup)}.");
            copy.SetActive(false);
            return instance;
        }

        public static void ShowPopup() => getInstance().ShowPopupInternal();

        protected override void OnCreated()
        {
            foreach (var button in acceptButtons) button.OnClick.AddListener(ClickAccept);
            foreach (var button in closeButtons) button.OnClick.AddListener(ClickClose);
            foreach (var button in termOfUseButtons) button.OnClick.AddListener(OpenTermOfUse);
            foreach (var button in privacyPolicyButtons) button.OnClick.AddListener(OpenPrivacyPolicy);
        }

        public void ShowPopupInternal()
        {
            SwitchReleaseTestWindow(IsReleaseWindow());
            if (GameObject.ActiveSelf) return;
            GameObject.SetActive(true);
            Log.Info(GdprManager.gdprConsent ? "Consent: the popup shows the accepted terms." : "Consent: the popup asks to accept the terms.");
        }

        public bool IsReleaseWindow() =>
            !QuenorLocalization.NoLocalizationKey(_urls[0]) && !QuenorLocalization.NoLocalizationKey(_urls[1]);

        public void SwitchReleaseTestWindow(bool isReleaseWindow)
        {
            bool consent = GdprManager.gdprConsent;
            if (isReleaseWindow) ReleaseWindow(consent);
            else TestWindow(consent);
        }

        public void ReleaseWindow(bool isConsent)
        {
            Show(testWindowWithAccept, false);
            Show(testWindowWithClose, false);
            Show(releaseWindowWithClose, isConsent);
            Show(releaseWindowWithAccept, !isConsent);
        }

        public void TestWindow(bool isConsent)
        {
            Show(releaseWindowWithAccept, false);
            Show(releaseWindowWithClose, false);
            Show(testWindowWithClose, isConsent);
            Show(testWindowWithAccept, !isConsent);
        }

        public void ClickAccept()
        {
            QuenorAds.DeclareConsent();
            GdprManager.gdprConsent = true;
            Log.Info("Consent: the terms were accepted.");
            GameObject.SetActive(false);
            if (instance == this) instance = null;
            GameObject.Destroy(GameObject);
        }

        /// <summary>The close windows only tell what was accepted; closing just hides them.</summary>
        public void ClickClose() => GameObject.SetActive(false);

        /// <summary>
        /// Opens <paramref name="url"/>: a link key's localized text, the maker's page for a link key the
        /// configuration lacks, or the text itself. Only http and https addresses are opened.
        /// </summary>
        public bool OpenURL(string url)
        {
            string target;
            if (QuenorLocalization.NoLocalizationKey(url))
                target = url switch
                {
                    TermOfUseKey => GdprManager.gdprTermOfUseLink,
                    PrivacyPolicyKey => GdprManager.gdprPrivacyPolicyLink,
                    _ => url,
                };
            else target = QuenorLocalization.GetLocalizedText(url);
            return UrlOpener.Open(target);
        }

        internal static void Reset()
        {
            // The engine reset that comes with this takes the popup's scene, so the object is only forgotten.
            instance = null;
            template = null;
        }

        private void OpenTermOfUse() => OpenURL(_urls[0]);

        private void OpenPrivacyPolicy() => OpenURL(_urls[1]);

        private static void Show(GameObject? window, bool visible) => window?.SetActive(visible);
    }
}
