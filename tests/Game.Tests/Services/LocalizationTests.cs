/*
 * Checks how QuenorLocalization picks a language and looks up texts, and how
 * QuenorLocalizationText puts them on screen. The look-up tests call SetupOn, which replaces the
 * two machine-language hooks and then hands rows made by Row to Setup; the assertions read the
 * static state this leaves behind. Because that state outlives a test, the constructor resets the
 * engine before each one and Dispose resets the services after it. The last test uses no look-up
 * at all: it gathers the keys named in the UI files and searches two configuration documents for
 * them.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Keel;
using Keel.Platform;
using Keel.Scenes;
using Keel.Testing;
using Keel.UI;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>The configuration's texts: the language picked from the machine's, look-ups, and the component on UI texts.</summary>
public sealed class LocalizationTests : IDisposable
{
    public LocalizationTests() => GameTestScene.ResetEngine();

    public void Dispose() => QuenorServices.Reset();

    /// <summary>
    /// A translation that is not given is an empty text, not null, so a row made with only English
    /// still has German and Japanese columns that are present but blank.
    /// </summary>
    private static LocalizationData Row(string code, string en, string de = "", string jp = "") =>
        new() { code = code, en = en, de = de, jp = jp };

    /// <summary>
    /// The hooks are replaced before Setup because Setup picks the language from them. They stay in
    /// place afterwards, so a test can call Setup again by itself and still be on the same machine
    /// language.
    /// </summary>
    private static void SetupOn(string systemLanguage, string localeCode, params LocalizationData[] rows)
    {
        QuenorLocalization.systemLanguageName = () => systemLanguage;
        QuenorLocalization.localeLanguageCode = () => localeCode;
        QuenorLocalization.Setup(rows.ToList());
    }

    /// <summary>
    /// The expected language and the warning are separate: Swedish and Persian both end in English,
    /// but the unsupported-language warning is expected for Swedish only.
    /// </summary>
    [Theory]
    [InlineData("German", "de", QuenorLanguages.German, false)]
    [InlineData("Chinese", "zh", QuenorLanguages.Chinese, false)]
    [InlineData("Swedish", "sv", QuenorLanguages.English, true)]
    // Hindi has no number of its own among the platform's languages: it is known by the locale code.
    [InlineData("Hindi", "hi", QuenorLanguages.Hindi, false)]
    [InlineData("Persian", "fa", QuenorLanguages.English, false)]
    [InlineData("English", "en", QuenorLanguages.English, false)]
    public void The_language_is_the_systems_when_supported_else_English(string system, string code, QuenorLanguages expected, bool warned)
    {
        using var log = new LogCapture();
        SetupOn(system, code, Row("hello", "Hello", de: "Hallo"));

        Assert.Equal(expected, QuenorLocalization.currentLanguage);
        // The message is compared whole, so its spelling here has to match the logged text letter
        // for letter.
        Assert.Equal(warned, log.Warnings.Contains($"Lanugage: {system} is not supported! Changing to English!"));
        // The row fills English and German only. Chinese and Hindi are therefore kept as the
        // language and read an empty text, not "Hello".
        Assert.Equal(expected == QuenorLanguages.German ? "Hallo" : expected == QuenorLanguages.English ? "Hello" : "",
            QuenorLocalization.GetLocalizedText("hello"));
    }

    [Fact]
    public void An_empty_text_of_a_filled_language_stays_empty_and_only_an_unfilled_language_falls_back_to_English()
    {
        SetupOn("Japanese", "ja", Row("title", "Race!", jp: ""));
        Assert.Equal("", QuenorLocalization.GetLocalizedText("title"));

        // The same row now gives its English text: Swedish has no column to be empty, while
        // Japanese has one and keeps its blank.
        QuenorLocalization.OverrideLanguage(QuenorLanguages.Swedish);
        Assert.Equal("Race!", QuenorLocalization.GetLocalizedText("title"));

        // A later configuration goes back to the system's language.
        QuenorLocalization.Setup([Row("title", "Race!", jp: "Resu!")]);
        // This text proves two things at once: with the Swedish override still in force it would
        // be "Race!", and with the old rows it would be empty.
        Assert.Equal("Resu!", QuenorLocalization.GetLocalizedText("title"));
    }

    [Theory]
    [InlineData("German", QuenorLanguages.German)]
    [InlineData("Russian", QuenorLanguages.Russian)]
    [InlineData("Turkish", QuenorLanguages.Turkish)]
    [InlineData("Japanese", QuenorLanguages.English)]
    [InlineData("Korean", QuenorLanguages.English)]
    [InlineData("ChineseSimplified", QuenorLanguages.English)]
    [InlineData("Arabic", QuenorLanguages.English)]
    public void A_language_the_games_font_cannot_draw_is_shown_in_English_with_a_warning(string system, QuenorLanguages expected)
    {
        using var log = new LogCapture();
        // The shipped rows are needed here because the outcome depends on the texts: Japanese
        // stays Japanese in the test above, where its column is blank or in Latin letters, but
        // turns to English with these.
        string shipped = Path.Combine(DataPaths.ContentFolder, "services", "GameConfig_0f5a3c8e9b2d47e1a6c4f8b03d9e2a71_1.0.0");
        var rows = QuenorJson.Read<QuenorRemoteJSONConfig>(File.ReadAllText(shipped)).localization;
        // The locale code is empty, so the language has to be found from the system's name alone.
        SetupOn(system, "", [.. rows!]);

        Assert.Equal(expected, QuenorLocalization.currentLanguage);
        Assert.Equal(expected == QuenorLanguages.English, log.Warnings.Any(w => w.StartsWith($"Language: the game's font cannot draw {system} ", StringComparison.Ordinal)));
        // Whichever language was settled on, each letter of a real text in it must exist in the
        // font.
        foreach (char c in QuenorLocalization.GetLocalizedText("gdpr_accept")) Assert.True(Font.Default.HasCharacter(c), $"'{c}' cannot be drawn");
    }

    /// <summary>
    /// A null value leaves its placeholder standing, so "{1} of {2}" with "3" and null gives "3 of
    /// {2}". In the third case the text holds a backslash followed by a letter, which must come out
    /// as one line break or tab.
    /// </summary>
    [Theory]
    [InlineData("{1} of {2}", "3", null, "3 of {2}")]
    [InlineData("{1}{1}/{2}", "a", "b", "aa/b")]
    [InlineData("Line\\nnext\\tcell", null, null, "Line\nnext\tcell")]
    // A value is put in as it is: a value holding "{2}" is filled in its turn, as the steps go 1 to 5.
    [InlineData("{1}", "{2}", "x", "x")]
    public void Placeholders_are_filled_by_the_given_values_and_escapes_become_real(string text, string? val1, string? val2, string expected)
    {
        SetupOn("English", "en", Row("t", text));
        Assert.Equal(expected, QuenorLocalization.GetLocalizedText("t", val1, val2));
    }

    [Fact]
    public void A_missing_key_reads_not_found_and_sets_the_flag_until_the_next_look_up_finds_one()
    {
        SetupOn("English", "en", Row("a", "first"), Row("a", "second"));
        Assert.Equal("NOT FOUND[nope]", QuenorLocalization.GetLocalizedText("nope"));
        Assert.True(QuenorLocalization.keyNotFound);
        Assert.True(QuenorLocalization.NoLocalizationKey("nope"));
        // The later row of a repeated code wins.
        Assert.Equal("second", QuenorManager.GetLocalizedText("a"));
        // The successful look-up went through QuenorManager, yet it cleared the flag on
        // QuenorLocalization, so both share one state.
        Assert.False(QuenorLocalization.keyNotFound);
    }

    [Fact]
    public void A_localized_text_follows_the_language_and_keeps_its_authored_text_for_a_missing_key()
    {
        SetupOn("English", "en", Row("ui_back", "Back", de: "Zurück"));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // The authored text, key and transformation are all in place before the first frame runs,
        // so whatever the localizer does in that frame already sees them.
        Text Label(string key, string authored, TextTransformation transformation)
        {
            var rect = RectTransform.CreateObject(key, canvas.RectTransform);
            var text = rect.GameObject.AddComponent<Text>();
            text.Value = authored;
            var localizer = rect.GameObject.AddComponent<QuenorLocalizationText>();
            localizer.key = key;
            localizer.textTransformation = transformation;
            return text;
        }

        var back = Label("ui_back", "BACK", TextTransformation.ToUpper);
        var missing = Label("ui_missing", "Authored", TextTransformation.AsIs);
        Engine.RunFrame();
        Assert.Equal("BACK", back.Value);
        Assert.Equal("Authored", missing.Value);

        // No frame runs between the override and the checks, so the new language has to reach
        // existing labels within the call. "Zurück" also passes through ToUpper again.
        QuenorManager.OverrideLanguage(QuenorLanguages.German);
        Assert.Equal("ZURÜCK", back.Value);
        Assert.Equal("Authored", missing.Value);
    }

    [Fact]
    public void A_localizer_without_a_text_logs_the_error()
    {
        var localizer = new GameObject("Bare").AddComponent<QuenorLocalizationText>();
        // The error is announced before the call that logs it.
        LoggedErrors.Expect("No Text component attached!!");
        localizer.UpdateText();
    }

    /// <summary>Every key a shipped screen asks for is in both configuration documents, in English and German at least.</summary>
    [Fact]
    public void The_shipped_configurations_carry_every_key_the_screens_show()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // A key is found only where it directly follows the component's type name in the JSON;
        // with another member between the two, the pattern would miss it.
        foreach (string file in Directory.GetFiles(Path.Combine(DataPaths.ContentFolder, "ui"), "*.json"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"QuenorSpace.QuenorLocalizationText\",\\s*\"key\":\\s*\"([^\"]+)\""))
                keys.Add(m.Groups[1].Value);
        // This key is exempt: the documents need not carry it.
        keys.Remove("gdpr_test_note");
        // Two known keys guard the pattern itself. If it matched nothing, the loops below would
        // have nothing to check and would pass.
        Assert.Contains("ui_paused", keys);
        Assert.Contains("gdpr_accept", keys);

        string repository = Path.GetFullPath(Path.Combine(DataPaths.ContentFolder, ".."));
        string gameId = "0f5a3c8e9b2d47e1a6c4f8b03d9e2a71";
        foreach (string path in new[]
                 {
                     Path.Combine(DataPaths.ContentFolder, "services", $"GameConfig_{gameId}_1.0.0"),
                     Path.Combine(repository, "services", "configs", gameId, "default.json"),
                 })
        {
            var rows = JsonNode.Parse(File.ReadAllText(path))!["localization"]!.AsArray();
            foreach (string key in keys)
            {
                var row = rows.FirstOrDefault(r => (string?)r!["code"] == key);
                // Existence is checked first, so the two text checks can index the row. They
                // reject blank text as well as a missing member.
                Assert.True(row != null, $"{key} is missing from {path}");
                Assert.False(string.IsNullOrWhiteSpace((string?)row!["en"]), $"{key} has no English text in {path}");
                Assert.False(string.IsNullOrWhiteSpace((string?)row["de"]), $"{key} has no German text in {path}");
            }
        }
    }
}
