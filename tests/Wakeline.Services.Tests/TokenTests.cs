/*
 * Checks who gets past the bearer token and that secrets stay out of the log. The endpoint tests
 * send requests through TestHost, whose authorization argument replaces the right header, or
 * leaves it out when empty. The last two tests call BearerToken directly: ProblemWith returns null
 * for a usable token, and the constructor throws for one that is not.
 */
using System.Net;

namespace Wakeline.Services.Tests;

public sealed class TokenTests
{
    /// <summary>
    /// Events and control appear with both GET and POST, so a check made for one method alone would
    /// be noticed.
    /// </summary>
    public static TheoryData<string, string> Endpoints() => new()
    {
        { "GET", TestHost.ConfigPath() },
        { "GET", "/mobile/info" },
        { "POST", "/mobile/events" },
        { "GET", "/mobile/events" },
        { "GET", ServicesHost.ControlPath },
        { "POST", ServicesHost.ControlPath },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_endpoint_refuses_a_request_without_the_right_token(string method, string path)
    {
        await using var host = await TestHost.StartAsync(f => f.Write($"configs/{TestHost.GameId}/default.json", "{}"));
        // The control body would switch the modes to 500 if it got through, so the check on the
        // modes below has something to detect.
        string body = path == ServicesHost.ControlPath ? """{"mode":"500"}""" : Events.Body().ToJsonString();
        // The empty string sends no header at all. The others are near misses: a wrong token, one
        // character too many, one too few, another scheme, a scheme without a token, and two
        // spaces before the right token.
        string[] refused =
        [
            "",
            "Bearer wrong",
            "Bearer " + host.Token + "x",
            "Bearer " + host.Token[..^1],
            "Basic " + host.Token,
            "Bearer",
            "Bearer  " + host.Token,
        ];

        foreach (var authorization in refused)
        {
            using var response = await host.SendAsync(new HttpMethod(method), path, method == "POST" ? body : null, authorization);
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"'{authorization}': {response.StatusCode}");
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }

        // Request already carries the right header and this adds a second value. Both are correct,
        // yet the request must be refused for having two.
        var twice = host.Request(new HttpMethod(method), path, method == "POST" ? body : null);
        twice.Headers.TryAddWithoutValidation("Authorization", "Bearer " + host.Token);
        using (var response = await host.Client.SendAsync(twice)) Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);

        // A refused request changes nothing.
        Assert.Equal(0, host.Host.Events.Total);
        Assert.All(FaultModes.Endpoints, e => Assert.Equal(FaultMode.Normal, host.Host.Modes[e]));
        // The same request with the right token succeeds, so the refusals came from the token and
        // not from the path or body. It goes last because it may change the state checked above.
        using var accepted = await host.SendAsync(new HttpMethod(method), path, method == "POST" ? body : null);
        Assert.True(accepted.IsSuccessStatusCode, accepted.StatusCode.ToString());
    }

    [Fact]
    public async Task The_scheme_name_is_not_case_sensitive_but_the_token_is()
    {
        await using var host = await TestHost.StartAsync();

        using var lower = await host.SendAsync(HttpMethod.Get, "/mobile/info", authorization: "bearer " + host.Token);
        // The token starts with "tok." and ends with ".sig", so upper case always changes it.
        using var upperToken = await host.SendAsync(HttpMethod.Get, "/mobile/info", authorization: "Bearer " + host.Token.ToUpperInvariant());

        Assert.Equal(HttpStatusCode.OK, lower.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, upperToken.StatusCode);
    }

    [Fact]
    public async Task Neither_the_token_nor_the_game_id_reaches_the_log()
    {
        await using var host = await TestHost.StartAsync(f =>
        {
            f.Write($"configs/{TestHost.GameId}/default.json", "{}");
            // Broken JSON makes the host log an error about this game, a place where its id could
            // slip out.
            f.Write("configs/aaaabbbbccccdddd/default.json", "{ broken");
        });
        // Without this, disposing the host would fail the test on the logged error; with it,
        // disposing fails if the error never came.
        host.ExpectError("not valid JSON");

        using (await host.GetAsync(TestHost.ConfigPath())) { }
        using (await host.GetAsync(TestHost.ConfigPath("ffffeeeeddddcccc"))) { }
        using (await host.GetAsync(TestHost.ConfigPath("aaaabbbbccccdddd"))) { }
        // The wrong token contains the right one, so a log line quoting the refused header would
        // be caught below.
        using (await host.SendAsync(HttpMethod.Get, "/mobile/info", authorization: "Bearer guessed-" + host.Token)) { }
        using (await host.SendAsync(HttpMethod.Get, TestHost.ConfigPath(), authorization: "Bearer guessed")) { }

        string log = host.Log.AllText;
        // Shows that the captured log is not empty, without which the checks for absent text would
        // prove nothing.
        Assert.Contains("Bearer token configured", log);
        Assert.DoesNotContain(host.Token, log);
        foreach (var gameId in new[] { TestHost.GameId, "ffffeeeeddddcccc", "aaaabbbbccccdddd" })
        {
            Assert.DoesNotContain(gameId, log);
            // The fingerprint stands in for the id, so log lines can still be matched to a game.
            Assert.Contains(Fingerprint.Of(gameId), log);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("tab\tinside")]
    [InlineData("caf\u00e9")]
    public void A_token_a_header_cannot_carry_is_refused(string token)
    {
        Assert.NotNull(BearerToken.ProblemWith(token));
        Assert.Throws<ArgumentException>(() => new BearerToken(token));
    }

    [Fact]
    public void A_token_of_the_services_form_is_accepted()
    {
        // Three base64url segments joined by points, 837 characters in all.
        string token = new string('a', 36) + "." + new string('B', 500) + "." + new string('-', 299);
        // 36 + 1 + 500 + 1 + 299 = 837, counting the two points.
        Assert.Equal(837, token.Length);
        Assert.Null(BearerToken.ProblemWith(token));
        Assert.True(new BearerToken(token).Accepts(["Bearer " + token]));
        // One character over the limit is refused, though each character is allowed.
        Assert.NotNull(BearerToken.ProblemWith(new string('a', BearerToken.MaxLength + 1)));
    }
}
