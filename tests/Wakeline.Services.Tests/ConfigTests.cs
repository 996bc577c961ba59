/*
 * Starts a host over a temporary or the shipped configs folder, requests documents over HTTP, and
 * checks status and body. The first tests cover the choice between a version's own document and
 * the game's default, and that the file is read afresh for a later request. The next ones cover
 * refusals: ids, versions, paths and query keys out of form, and documents that are not JSON
 * objects. The last two read the shipped example through RepositoryFolder, so they depend on the
 * repository around the test binaries.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Wakeline.Services.Tests;

public sealed class ConfigTests
{
    private const string Default = """{"version":"","debug":false}""";
    private const string Version103 = """{"version":"1.0.3","ad_config":{"after_start":40}}""";

    /// <summary>
    /// The first game has a default and a 1.0.3 document. The second has only version 2 and no
    /// default, so its other versions have nothing to fall back on and give 404.
    /// </summary>
    private static void TwoDocuments(TestFolder folder)
    {
        folder.Write($"configs/{TestHost.GameId}/default.json", Default);
        folder.Write($"configs/{TestHost.GameId}/1.0.3.json", Version103);
        folder.Write("configs/abcdef0123/2.json", "{}");
    }

    /// <summary>
    /// Versions match as a whole: "1" does not pick 1.0.3 but falls back to the default. The last
    /// id has no folder at all.
    /// </summary>
    [Theory]
    [InlineData(TestHost.GameId, "1.0.3", HttpStatusCode.OK, Version103)]
    [InlineData(TestHost.GameId, "1.0.4", HttpStatusCode.OK, Default)]
    [InlineData(TestHost.GameId, "1", HttpStatusCode.OK, Default)]
    [InlineData("abcdef0123", "2", HttpStatusCode.OK, "{}")]
    [InlineData("abcdef0123", "3", HttpStatusCode.NotFound, "")]
    [InlineData("fedcba9876543210fedcba9876543210", "1.0.3", HttpStatusCode.NotFound, "")]
    public async Task A_game_gets_the_document_of_its_version_or_else_its_default(string gameId, string version, HttpStatusCode status, string body)
    {
        await using var host = await TestHost.StartAsync(TwoDocuments);

        using var response = await host.GetAsync(TestHost.ConfigPath(gameId, version));

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        if (status == HttpStatusCode.OK) Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task A_document_is_answered_byte_for_byte_without_a_byte_order_mark_and_as_it_is_now()
    {
        // Set by the callback that StartAsync is given, so it holds the real path only once the
        // host has started.
        string path = "";
        await using var host = await TestHost.StartAsync(f => path = f.File($"configs/{TestHost.GameId}/default.json"));
        // The uneven spacing and Cyrillic text would change if the host parsed the document and
        // wrote it out again, so equal bytes show that it does not.
        byte[] text = Encoding.UTF8.GetBytes("{\n  \"localization\": [ { \"code\": \"hi\", \"en\": \"Hi\", \"de\": \"Hallo\", \"ru\": \"Привет\" } ]\n}\n");
        // The three leading bytes are the UTF-8 byte order mark. The answer is compared with text
        // alone, so the host has to strip them.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. text]);

        using (var first = await host.GetAsync(TestHost.ConfigPath())) Assert.Equal(text, await first.Content.ReadAsByteArrayAsync());

        // Edited while the host runs: the second answer must show the new text, so a document
        // cached from the first request would fail.
        File.WriteAllText(path, """{"debug":true}""");
        using var edited = await host.GetAsync(TestHost.ConfigPath());
        Assert.Equal("""{"debug":true}""", await edited.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// %20 is an encoded blank and %2F an encoded slash, which puts a separator inside a single
    /// value. "default" is refused as a version although default.json exists.
    /// </summary>
    [Theory]
    [InlineData("abc-def", "1.0.0")]
    [InlineData("abc_def", "1.0.0")]
    [InlineData("abc%20def", "1.0.0")]
    [InlineData("abc", "1.0a")]
    [InlineData("abc", "1..0")]
    [InlineData("abc", ".1")]
    [InlineData("abc", "1.")]
    [InlineData("abc", "default")]
    [InlineData("abc", "1.0%2F..%2F..")]
    [InlineData("..%2Foutside", "1")]
    public async Task Path_values_outside_their_form_are_refused(string gameId, string version)
    {
        await using var host = await TestHost.StartAsync(f =>
        {
            // Game abc has a default, so any version let through would be answered with 200. A 400
            // therefore shows that the form of the value was refused, not that a file was missing.
            f.Write("configs/abc/default.json", "{}");
            f.Write("outside/1.json", """{"secret":"outside"}""");
            f.Write("outside/default.json", """{"secret":"outside"}""");
        });

        using var response = await host.GetAsync($"/mobile/configs/{gameId}/{version}{TestHost.Query}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Client or server may resolve the dot segments before routing, so the test asks only for a
    /// status other than 200, not for a particular one.
    /// </summary>
    [Theory]
    [InlineData("/mobile/configs/..%2F..%2Foutside/1")]
    [InlineData("/mobile/configs/%2E%2E/outside/1")]
    [InlineData("/mobile/configs/%2E%2E/1")]
    [InlineData("/mobile/configs/abc/%2E%2E")]
    [InlineData("/mobile/configs/abc/../../outside/1")]
    [InlineData("/mobile/configs/abc/1/../../../outside/1")]
    public async Task No_path_reaches_a_document_outside_the_folder(string path)
    {
        await using var host = await TestHost.StartAsync(f =>
        {
            f.Write("configs/abc/default.json", "{}");
            f.Write("outside/1.json", """{"secret":"outside"}""");
            // Has the same name as the outside document but lies within configs. If the dots were
            // merely dropped, this one would be served with 200 and the status check would fail.
            f.Write("configs/outside/1.json", "{}");
        });

        using var response = await host.GetAsync(path + TestHost.Query);

        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each key is left out in turn; then request_id has eight digits, a leading zero, a value one
    /// above the highest allowed, a letter, and finally appears twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?request_id=123456789&device_idfa=x")]
    [InlineData("?request_id=123456789&device_id=d")]
    [InlineData("?device_idfa=x&device_id=d")]
    [InlineData("?request_id=12345678&device_idfa=x&device_id=d")]
    [InlineData("?request_id=099999999&device_idfa=x&device_id=d")]
    [InlineData("?request_id=900000000&device_idfa=x&device_id=d")]
    [InlineData("?request_id=12345678a&device_idfa=x&device_id=d")]
    [InlineData("?request_id=123456789&request_id=223456789&device_idfa=x&device_id=d")]
    public async Task A_request_without_its_query_keys_in_form_is_refused(string query)
    {
        await using var host = await TestHost.StartAsync(f => f.Write($"configs/{TestHost.GameId}/default.json", "{}"));

        using var refused = await host.GetAsync($"/mobile/configs/{TestHost.GameId}/1.0.0{query}");
        // The two accepted requests use the same path, so the refusal above can only come from its
        // query. They also mark the ends of the range, 100000000 and 899999999, and show that the
        // device keys must be present but may be empty.
        using var lowest = await host.GetAsync($"/mobile/configs/{TestHost.GameId}/1.0.0?request_id=100000000&device_idfa=&device_id=");
        using var highest = await host.GetAsync($"/mobile/configs/{TestHost.GameId}/1.0.0?request_id=899999999&device_idfa=x&device_id=d");

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, lowest.StatusCode);
        Assert.Equal(HttpStatusCode.OK, highest.StatusCode);
    }

    [Theory]
    [InlineData("{ \"debug\": tru", "not valid JSON")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("", "not valid JSON")]
    public async Task A_broken_document_is_an_error_of_the_host_not_an_answer(string text, string message)
    {
        // Only this version's file is written, with no default beside it, so a lookup that missed
        // it would give 404 and not the expected 500.
        await using var host = await TestHost.StartAsync(f => f.Write($"configs/{TestHost.GameId}/1.0.0.json", text));
        host.ExpectError(message);

        using var response = await host.GetAsync(TestHost.ConfigPath());

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
    }

    [Fact]
    public async Task The_shipped_example_is_served_for_the_game()
    {
        string folder = RepositoryFolder("services/configs");
        // Fails if the shipped folder holds no game or more than one.
        string gameFolder = Assert.Single(Directory.GetDirectories(folder));
        string gameId = Path.GetFileName(gameFolder);
        await using var host = await TestHost.StartAsync(configsFolder: folder);

        using var response = await host.GetAsync(TestHost.ConfigPath(gameId, "1.0.0"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The example has no 1.0.0.json as long as this holds: the request falls back to
        // default.json. Since the host strips a byte order mark, the shipped file must not begin
        // with one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(gameFolder, "default.json")), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void The_shipped_example_fills_every_section_with_values_of_the_right_kind()
    {
        string gameFolder = Assert.Single(Directory.GetDirectories(RepositoryFolder("services/configs")));
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(gameFolder));
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(gameFolder, "default.json")));
        var root = document.RootElement;

        // Only presence and kind are checked, not values. Here banner_enabled is a number, while
        // the key of the same name under internals is a JSON boolean.
        ExpectKeys(root.GetProperty("game_config"), JsonValueKind.Number,
            "ad_interstitial_min_level", "ad_interstitial_delay", "banner_enabled", "dynamic_quality", "auto_quality_from_fps_avg", "auto_quality_max_timer");
        ExpectKeys(root.GetProperty("game_settings"), JsonValueKind.String,
            "facebook_id", "facebook_name", "facebook_client_token", "ga_key", "ga_secret", "admob_id", "adjust_id", "adjust_level_end_token");
        // This section mixes strings and numbers, and ExpectKeys takes one kind per call, hence
        // the second call.
        ExpectKeys(root.GetProperty("game_settings"), JsonValueKind.Number, "adjust_level_end", "firebase_level_end", "notification_level_show");
        // JSON true and false are two separate value kinds, so ExpectKeys with its single kind
        // cannot express "a boolean".
        foreach (var key in new[] { "gdpr_enabled", "offline_time_enabled", "banner_enabled", "interstitial_enabled", "rewarded_enabled", "notification_enabled", "firebase_ads_events_enabled" })
            Assert.True(root.GetProperty("internals").GetProperty(key).ValueKind is JsonValueKind.True or JsonValueKind.False, key);
        ExpectKeys(root.GetProperty("ad_config"), JsonValueKind.Number, "after_start", "between_interstitial", "after_rewarded", "after_first_start");
        // GetInt32 throws on a fraction or a string, so each entry must be a whole number above
        // zero.
        Assert.All(root.GetProperty("ad_config").GetProperty("between_interstitial_array").EnumerateArray(), e => Assert.True(e.GetInt32() > 0));
        ExpectKeys(root.GetProperty("ad_internals"), JsonValueKind.String, "banner_id", "interstitial_id", "rewarded_id");
        Assert.All(root.GetProperty("ads_placements").EnumerateArray(), p => ExpectKeys(p, JsonValueKind.String, "placement", "status", "type"));
        // Digits in dot-separated groups: "1.0.3" and "1" pass, while "1." and an empty text fail.
        Assert.Matches(@"^\d+(\.\d+)*$", root.GetProperty("version").GetString());
        Assert.True(root.GetProperty("debug").ValueKind is JsonValueKind.True or JsonValueKind.False);
        // This flag is a string and not a JSON boolean; trimming and lower-casing let " True "
        // pass as well.
        Assert.Contains(root.GetProperty("gdpr").GetString()!.Trim().ToLowerInvariant(), new[] { "true", "false" });

        string[] columns = ["ar", "de", "en", "fr", "hi", "it", "jp", "ko", "pt", "ru", "sp", "tr", "zh"];
        var rows = root.GetProperty("localization").EnumerateArray().ToArray();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            string code = row.GetProperty("code").GetString()!;
            // A column left out gives that language an empty text, so every row fills them all.
            foreach (var column in columns) Assert.False(string.IsNullOrWhiteSpace(row.GetProperty(column).GetString()), $"{code}.{column}");
        }
        Assert.Contains(rows, r => r.GetProperty("code").GetString() == "gdpr_term_of_use_link");
        Assert.Contains(rows, r => r.GetProperty("code").GetString() == "gdpr_privacy_policy_link");
        // At least one row must differ between English and German, so a table with the English
        // text copied into both columns fails.
        Assert.Contains(rows, r => r.GetProperty("en").GetString() != r.GetProperty("de").GetString());
    }

    private static void ExpectKeys(JsonElement section, JsonValueKind kind, params string[] keys)
    {
        // A missing key and a wrong kind give the same message. The kind is read only when the key
        // was found.
        foreach (var key in keys) Assert.True(section.TryGetProperty(key, out var value) && value.ValueKind == kind, $"{key}: expected a {kind}");
    }

    private static string RepositoryFolder(string relative)
    {
        // Climbs from the test binaries to the folder that holds the solution file, so the depth
        // of the build output does not matter. The loop ends at the drive's root, whose parent is
        // null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wakeline.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new DirectoryNotFoundException("no Wakeline.slnx above " + AppContext.BaseDirectory);
    }
}
