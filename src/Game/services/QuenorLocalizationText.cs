using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

namespace QuenorSpace
{
    /// <summary>
    /// Shows the localized text of <see cref="key"/> on a UI text, and again whenever the texts or the language
    /// change. A key the configuration lacks leaves the authored text in place.
    /// </summary>
    public class QuenorLocalizationText : Component
    {
        public string key = "";
        public TextTransformation textTransformation = TextTransformation.AsIs;
        public Text? textComponent;

        private string? _authoredText;
        private bool _started;

        protected override void OnEnabled()
        {
            QuenorLocalization.LanguageChanged += UpdateText;
            if (_started) UpdateText();
        }

        protected override void OnStarted()
        {
            _started = true;
            UpdateText();
        }

        protected override void OnDisabled() => QuenorLocalization.LanguageChanged -= UpdateText;

        public void UpdateText()
        {
            textComponent ??= GetComponent<Text>();
            if (textComponent == null)
            {
                Log.Error("No Text component attached!!");
                return;
            }

            _authoredText ??= textComponent.Value;
            string text = QuenorLocalization.GetLocalizedText(key);
            if (QuenorLocalization.keyNotFound) text = _authoredText;
            textComponent.Value = textTransformation switch
            {
                TextTransformation.ToLower => text.ToLowerInvariant(),
                TextTransformation.ToUpper => text.ToUpperInvariant(),
                _ => text,
            };
        }
    }
}
