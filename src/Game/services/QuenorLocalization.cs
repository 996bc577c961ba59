namespace QuenorSpace
{
    /// <summary>The consent texts by language; until it is built the rows are not kept and a key reads as itself.</summary>
    public static class QuenorLocalization
    {
        public static void Setup(List<LocalizationData> localization) { }
        public static string GetLocalizedText(string key, params string[] values) => key;
        public static void OverrideLanguage(string language) { }
    }
}
