/*
 * Drives the consent popup from configuration to stored answer in a headless engine. A test
 * applies the shipped document, or a copy with one text row changed, has the popup shown through
 * GdprManager or GdprPopup, and taps its buttons through scripted input. Configuration must be
 * applied before the popup is shown, because the link texts decide which window appears. The
 * engine, services and URL opener are static state, which the constructor sets up and Dispose puts
 * back or resets.
 */
using System.Text.Json.Nodes;
using Keel;
using Keel.Input;
using Keel.Platform;
using Keel.Scenes;
using Keel.Testing;
using Keel.UI;
using QuenorSpace;

namespace Game.Tests.Services;

/// <summary>
/// The consent popup made from the shipped template over a scene, with the shipped configuration applied,
/// answered with a scripted finger; the acceptance read back from the store file as a later run would.
/// </summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Part of the shipped configuration's file name, so it has to match a file in the content
    /// folder.
    /// </summary>
    private const string GameId = "0f5a3c8e9b2d47e1a6c4f8b03d9e2a71";
    private readonly ScriptedInput _input = new();
    /// <summary>
    /// Captured by the initialiser, which runs before the constructor body switches the opener off,
    /// so Dispose can restore the earlier value.
    /// </summary>
    private readonly bool _urlOpenerWasEnabled = UrlOpener.Enabled;

    public ConsentTests()
    {
        GameTestScene.ResetEngine(new EngineOptions { Input = _input, ScreenWidth = 1080, ScreenHeight = 1920 });
        SceneSystem.CreateEmptyActiveScene("race");
        GameContent.Register();
        // Fixes the language so that labels do not depend on the machine; the accept button is
        // then expected to read AKZEPTIEREN.
        QuenorLocalization.systemLanguageName = () => "German";
        // Headless: a URL that passes the check is logged instead of handed to the browser.
        UrlOpener.Enabled = false;
    }

    public void Dispose()
    {
        UrlOpener.Enabled = _urlOpenerWasEnabled;
        QuenorServices.Reset();
    }

    private static JsonObject ShippedDocument() => JsonNode.Parse(File.ReadAllText(
        Path.Combine(DataPaths.ContentFolder, QuenorRemoteConfig.ShippedFolder, $"GameConfig_{GameId}_1.0.0")))!.AsObject();

    private static void Apply(JsonObject document)
    {
        // The reported problem serves as the assertion's message, so a rejected document explains
        // itself in the test output.
        Assert.True(QuenorRemoteConfig.TryApply(document.ToJsonString(), fromNetwork: false, out string? problem), problem);
    }

    /// <summary>The shipped document with the rows of <paramref name="codes"/> taken out or given new texts.</summary>
    private static JsonObject WithRow(string code, string? text)
    {
        // Each call parses the file afresh, so changes to the document do not leak into other
        // tests.
        var document = ShippedDocument();
        var rows = document["localization"]!.AsArray();
        // Goes backwards because RemoveAt shifts the later rows down. With a null text the row is
        // only removed; otherwise one row is added with the same text in both languages, so the
        // chosen language makes no difference.
        for (int i = rows.Count - 1; i >= 0; i--)
            if ((string?)rows[i]!["code"] == code) rows.RemoveAt(i);
        if (text != null) rows.Add(new JsonObject { ["code"] = code, ["en"] = text, ["de"] = text });
        return document;
    }

    private void Tap(Component target)
    {
        // A window shown in this frame is laid out by the next.
        Engine.RunFrame();
        // The position is read after the layout frame, since before it the bounds may not be
        // final. Press and release each get a frame of their own, so the button sees a finger go
        // down and then up.
        var centre = RectTransform.Of(target.GameObject).GetWorldBounds().Center;
        _input.Press(0, centre);
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
    }

    private static Button ButtonIn(GameObject window, string name) => window.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    private static string LabelOf(Button button) => button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Consent_is_asked_until_accepted_and_a_later_run_reads_it_from_the_store()
    {
        Apply(ShippedDocument());
        Assert.True(QuenorRemoteConfig.IsNotUserConsentSet());

        // The ads layer asks once a frame while it waits; the popup is made once and stays shown.
        for (int i = 0; i < 3; i++)
        {
            GdprManager.init();
            Engine.RunFrame();
        }
        var popup = GdprPopup.instance!;
        // Three calls to init must leave one popup object. It lives in the persistent scene, which
        // is why the scene change below does not remove it.
        Assert.Single(SceneSystem.PersistentScene.Roots, o => o.Name == GdprPopup.ObjectName);
        Assert.True(popup.IsShown);
        Assert.True(popup.IsReleaseWindow());
        Assert.True(popup.releaseWindowWithAccept!.ActiveSelf);
        Assert.False(popup.releaseWindowWithClose!.ActiveSelf || popup.testWindowWithAccept!.ActiveSelf);
        var accept = ButtonIn(popup.releaseWindowWithAccept, "Accept");
        Assert.Equal("AKZEPTIEREN", LabelOf(accept));

        // A scene change leaves the popup where it is.
        SceneSystem.CreateEmptyActiveScene("next");
        Engine.RunFrame();
        Assert.True(popup.IsShown);
        Assert.False(GdprManager.gdprConsent);

        Tap(accept);
        Assert.True(GdprManager.gdprConsent);
        // Accepting destroys the popup and clears the instance, whereas closing it at the end of
        // this test only hides it.
        Assert.True(popup.IsDestroyed);
        Assert.Null(GdprPopup.instance);

        // The next run: a new store over the same file, the same configuration.
        KeyValueStore.Current = new KeyValueStore(KeyValueStore.Current!.FilePath);
        Assert.Equal(1, KeyValueStore.Current.GetInt(GdprManager.ConsentKey));
        GdprManager.init();
        Engine.RunFrame();
        Assert.False(GdprPopup.instance?.IsShown ?? false);

        // Opened by hand after acceptance, it shows the close window, and close hides it.
        Quenor.ShowGDPRPopup();
        var again = GdprPopup.instance!;
        Assert.True(again.IsShown && again.releaseWindowWithClose!.ActiveSelf && !again.releaseWindowWithAccept!.ActiveSelf);
        Tap(ButtonIn(again.releaseWindowWithClose, "Close"));
        Assert.False(again.IsShown);
        Assert.True(GdprManager.gdprConsent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Only_a_stored_one_counts_as_consent_and_saving_writes_the_file_at_once(int stored)
    {
        // Values other than 1 stand for a damaged or foreign entry: 0, 2 and -1 must all read as
        // no consent.
        PersistentData.Store.SetInt(GdprManager.ConsentKey, stored);
        Assert.False(GdprManager.GetGDPRConsent());
        GdprManager.SaveGDPRConsent(true);
        // A second store reads the file straight after the call, with no frame and no explicit
        // save between, so SaveGDPRConsent has to write by itself.
        Assert.Equal(1, new KeyValueStore(KeyValueStore.Current!.FilePath).GetInt(GdprManager.ConsentKey));
        Assert.True(GdprManager.gdprConsent);
    }

    [Fact]
    public void Without_the_link_texts_the_test_window_shows_and_its_links_go_to_the_makers_pages()
    {
        // Taking out the terms row alone is enough to switch from the release window to the test
        // window.
        var document = WithRow(GdprPopup.TermOfUseKey, null);
        Apply(document);
        GdprPopup.ShowPopup();
        var popup = GdprPopup.instance!;
        Assert.False(popup.IsReleaseWindow());
        Assert.True(popup.testWindowWithAccept!.ActiveSelf && !popup.releaseWindowWithAccept!.ActiveSelf);

        using var log = new LogCapture();
        Tap(ButtonIn(popup.testWindowWithAccept, "TermsOfUse"));
        Tap(ButtonIn(popup.testWindowWithAccept, "PrivacyPolicy"));
        // The opener is switched off, so the log shows which address would have been opened, in
        // the order of the taps.
        Assert.Equal(
            ["Open URL (disabled in this run): https://wakeline.example/terms-of-use",
             "Open URL (disabled in this run): https://wakeline.example/privacy-policy"],
            log.Infos.Where(m => m.StartsWith("Open URL", StringComparison.Ordinal)));
        // The links leave the popup waiting for an answer.
        Assert.True(popup.IsShown);
        Assert.False(GdprManager.gdprConsent);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("xdg-open; rm -rf ~")]
    public void A_configured_link_that_is_not_a_web_address_is_refused(string link)
    {
        Apply(WithRow(GdprPopup.PrivacyPolicyKey, link));
        GdprPopup.ShowPopup();
        var popup = GdprPopup.instance!;
        // A text that is present selects the release window whatever it contains; the address is
        // checked only when the link is opened.
        Assert.True(popup.IsReleaseWindow());

        using var log = new LogCapture();
        Tap(ButtonIn(popup.releaseWindowWithAccept!, "PrivacyPolicy"));
        Assert.Contains($"Refused to open '{link}': only http and https URLs are opened.", log.Warnings);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("Open URL", StringComparison.Ordinal));
        // OpenURL returns whether the address passed the check: false for the configured link, and
        // true for the untouched terms link even though the opener is disabled.
        Assert.False(popup.OpenURL(GdprPopup.PrivacyPolicyKey));
        Assert.True(popup.OpenURL(GdprPopup.TermOfUseKey));
    }

    [Fact]
    public void The_shade_under_the_popup_takes_taps_meant_for_the_screen_behind()
    {
        // Builds a button as large as the screen, so a tap that got through the shade would raise
        // the count to 1.
        var canvas = new GameObject("Screen").AddComponent<Canvas>();
        var rect = RectTransform.CreateObject("Behind", canvas.RectTransform);
        rect.SizeDelta = new System.Numerics.Vector2(1080, 1920);
        rect.GameObject.AddComponent<Image>();
        var behind = rect.GameObject.AddComponent<Button>();
        int clicks = 0;
        behind.OnClick.AddListener(() => clicks++);

        Apply(ShippedDocument());
        GdprManager.init();
        Engine.RunFrame();
        // Aims near a corner of the screen instead of using Tap, which would press the centre of a
        // given control.
        _input.Press(0, new System.Numerics.Vector2(40, 40));
        Engine.RunFrame();
        _input.Release(0);
        Engine.RunFrame();
        Assert.Equal(0, clicks);
    }
}
