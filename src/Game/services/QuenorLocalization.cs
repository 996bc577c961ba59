using Keel.Platform;
using Keel.UI;

namespace QuenorSpace
{
    /// <summary>
    /// The configuration's texts by key and language. The language is the system's when it is supported, else
    /// English; look-ups fill "{1}" to "{5}" and turn the escapes "\n" and "\t" of the document into real ones.
    /// </summary>
    public static class QuenorLocalization
    {
        public const string NotFoundPrefix = "NOT FOUND[";

        public static QuenorLanguages currentLanguage = QuenorLanguages.English;
        public static Dictionary<string, Dictionary<QuenorLanguages, string>> localizationTexts = new();
        public static List<QuenorLanguages> supportedLanguages = DefaultSupportedLanguages();
        public static bool keyNotFound;

        /// <summary>Raised after the table is rebuilt or the language overridden, so shown texts can follow.</summary>
        public static event Action? LanguageChanged;

        /// <summary>The system language by its English name; tests put another machine's in its place.</summary>
        internal static Func<string> systemLanguageName = static () => SystemInfo.Language;

        /// <summary>The default locale's ISO 639 code.</summary>
        internal static Func<string> localeLanguageCode = static () => SystemInfo.LanguageCode;

        public static void Setup(List<LocalizationData>? localizationDatas)
        {
            localizationTexts.Clear();
            currentLanguage = GetSystemLanguage();
            if (currentLanguage == QuenorLanguages.Unknown)
                currentLanguage = GetNativeSystemLanguage() == "hi" ? QuenorLanguages.Hindi : QuenorLanguages.English;
            if (!supportedLanguages.Contains(currentLanguage))
            {
                Log.Warning("Lanugage: " + currentLanguage + " is not supported! Changing to English!");
                currentLanguage = QuenorLanguages.English;
            }

            if (localizationDatas != null)
                foreach (var row in localizationDatas)
                    if (row?.code != null) localizationTexts[row.code] = TextsOf(row);
            if (currentLanguage != QuenorLanguages.English && FirstUndrawable(currentLanguage) is { } missing)
            {
                // Texts the game's font has no glyphs for would show as empty boxes: English reads better than nothing.
                Log.Warning("Language: the game's font cannot draw " + currentLanguage + " (no glyph for U+" +
                    ((int)missing).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + "); the texts are shown in English.");
                currentLanguage = QuenorLanguages.English;
            }
            LanguageChanged?.Invoke();
        }

        /// <summary>The first character of the language's texts that the UI's font cannot draw, or null when it draws them all.</summary>
        private static char? FirstUndrawable(QuenorLanguages language)
        {
            var font = Font.Default;
            foreach (var texts in localizationTexts.Values)
            {
                if (!texts.TryGetValue(language, out string? text)) continue;
                foreach (char c in text)
                    if (!char.IsWhiteSpace(c) && !char.IsControl(c) && !font.HasCharacter(c)) return c;
            }
            return null;
        }

        public static string GetLocalizedText(string key, string? val1 = null, string? val2 = null, string? val3 = null,
            string? val4 = null, string? val5 = null)
        {
            keyNotFound = false;
            if (key == null || !localizationTexts.TryGetValue(key, out var texts))
            {
                keyNotFound = true;
                return NotFoundPrefix + key + "]";
            }

            if (!texts.TryGetValue(currentLanguage, out string? text)) text = texts.GetValueOrDefault(QuenorLanguages.English, "");
            text = Fill(text, "{1}", val1);
            text = Fill(text, "{2}", val2);
            text = Fill(text, "{3}", val3);
            text = Fill(text, "{4}", val4);
            text = Fill(text, "{5}", val5);
            return text.Replace("\\n", "\n").Replace("\\t", "\t");
        }

        /// <summary>Uses <paramref name="language"/> until the next configuration is applied, supported or not.</summary>
        public static void OverrideLanguage(QuenorLanguages language)
        {
            currentLanguage = language;
            LanguageChanged?.Invoke();
        }

        public static bool NoLocalizationKey(string key) => key == null || !localizationTexts.ContainsKey(key);

        /// <summary>The default locale's language code, or "" when it cannot be read.</summary>
        public static string GetNativeSystemLanguage()
        {
            try
            {
                return localeLanguageCode() ?? "";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("Could not read the locale's language: " + e.Message);
                return "";
            }
        }

        /// <summary>The system language among the platform's numbered ones, <see cref="QuenorLanguages.Unknown"/> for any other.</summary>
        public static QuenorLanguages GetSystemLanguage()
        {
            string name = systemLanguageName() ?? "";
            if (name is "Serbian" or "Croatian") return QuenorLanguages.SerboCroatian;
            return Enum.TryParse(name, false, out QuenorLanguages language) && language < QuenorLanguages.Unknown
                ? language
                : QuenorLanguages.Unknown;
        }

        internal static void Reset()
        {
            currentLanguage = QuenorLanguages.English;
            localizationTexts.Clear();
            supportedLanguages = DefaultSupportedLanguages();
            keyNotFound = false;
            // Texts of a world that was reset never get to unsubscribe.
            LanguageChanged = null;
            systemLanguageName = static () => SystemInfo.Language;
            localeLanguageCode = static () => SystemInfo.LanguageCode;
        }

        private static string Fill(string text, string placeholder, string? value) =>
            value == null ? text : text.Replace(placeholder, value);

        private static Dictionary<QuenorLanguages, string> TextsOf(LocalizationData row) => new()
        {
            [QuenorLanguages.Arabic] = row.ar ?? "",
            [QuenorLanguages.German] = row.de ?? "",
            [QuenorLanguages.English] = row.en ?? "",
            [QuenorLanguages.French] = row.fr ?? "",
            [QuenorLanguages.Italian] = row.it ?? "",
            [QuenorLanguages.Japanese] = row.jp ?? "",
            [QuenorLanguages.Korean] = row.ko ?? "",
            [QuenorLanguages.Portuguese] = row.pt ?? "",
            [QuenorLanguages.Russian] = row.ru ?? "",
            [QuenorLanguages.Spanish] = row.sp ?? "",
            [QuenorLanguages.Turkish] = row.tr ?? "",
            [QuenorLanguages.Chinese] = row.zh ?? "",
            [QuenorLanguages.ChineseTraditional] = row.zh ?? "",
            [QuenorLanguages.ChineseSimplified] = row.zh ?? "",
            [QuenorLanguages.Hindi] = row.hi ?? "",
        };

        private static List<QuenorLanguages> DefaultSupportedLanguages() =>
        [
            QuenorLanguages.Arabic, QuenorLanguages.German, QuenorLanguages.English, QuenorLanguages.French,
            QuenorLanguages.Italian, QuenorLanguages.Japanese, QuenorLanguages.Korean, QuenorLanguages.Portuguese,
            QuenorLanguages.Russian, QuenorLanguages.Spanish, QuenorLanguages.Turkish, QuenorLanguages.Chinese,
            QuenorLanguages.ChineseTraditional, QuenorLanguages.ChineseSimplified, QuenorLanguages.Hindi,
        ];
    }
}
