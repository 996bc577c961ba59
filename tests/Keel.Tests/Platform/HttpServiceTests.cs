/*
 * Checks that HttpService turns the outcome of a request into an HttpResult, and that failures
 * arrive as results rather than exceptions. Most tests start a LocalHttpServer with a handler for
 * the case, send one request through the shared _http field and inspect success, status, body and
 * error. Where a request must be stopped before it leaves, the server's request count has to stay
 * at zero. The log capture shows what the service writes about failed requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Keel.Platform;

namespace Keel.Tests.Platform;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// The allow list holds the loopback address only, which is the host the test servers are
    /// reached by. The test framework builds a new instance for each test, so settings changed on
    /// this service do not carry over.
    /// </summary>
    private readonly HttpService _http = new() { AllowedHosts = ["127.0.0.1"] };
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _http.Dispose();
    }

    [Fact]
    public async Task A_request_sends_method_headers_and_body_and_reads_the_answer()
    {
        using var server = new LocalHttpServer(async (context, _) =>
        {
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string received = await reader.ReadToEndAsync();
            // Joining method, header, content type and body into one string lets a single
            // assertion cover all that the server received.
            string echo = $"{context.Request.HttpMethod}|{context.Request.Headers["X-Game"]}|{context.Request.ContentType}|{received}";
            await LocalHttpServer.Respond(context, 200, echo);
        });
        var request = new HttpRequest("POST", server.Url + "events")
        {
            Body = "{\"name\":\"Zoë\"}",
            ContentType = "application/json",
        }.WithHeader("X-Game", "Wakeline");

        HttpResult result = await _http.SendAsync(request);

        Assert.True(result.Success, result.Error);
        Assert.Equal(200, result.StatusCode);
        // The request gave plain application/json, so the service added the charset. The ë arrives
        // intact only if the body was really encoded as UTF-8.
        Assert.Equal("POST|Wakeline|application/json; charset=utf-8|{\"name\":\"Zoë\"}", result.Body);
        Assert.Equal(string.Empty, result.Error);
    }

    [Fact]
    public async Task A_server_error_is_a_failure_that_keeps_status_and_body()
    {
        using var server = new LocalHttpServer((context, _) => LocalHttpServer.Respond(context, 500, "boom"));

        HttpResult result = await _http.SendAsync(new HttpRequest("GET", server.Url));

        Assert.False(result.Success);
        Assert.Equal(500, result.StatusCode);
        Assert.Equal("boom", result.Body);
        // The status also has to appear in the error text, so a caller that shows only Error still
        // tells what happened.
        Assert.Contains("500", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // The handler waits on the server's stop token instead of answering, so only the client's
        // timeout can end the request.
        using var server = new LocalHttpServer((_, stop) => Task.Delay(Timeout.Infinite, stop));

        HttpResult result = await _http.SendAsync(new HttpRequest("GET", server.Url) { Timeout = TimeSpan.FromMilliseconds(200) });

        Assert.False(result.Success);
        // Status 0 means that no HTTP answer was received.
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("timed out", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Cancelling_gives_a_cancelled_result_rather_than_an_exception()
    {
        using var server = new LocalHttpServer((_, stop) => Task.Delay(Timeout.Infinite, stop));
        using var cancel = new CancellationTokenSource();
        // The task is deliberately not awaited yet, so the request is still pending when the token
        // is cancelled.
        Task<HttpResult> pending = _http.SendAsync(new HttpRequest("GET", server.Url), cancel.Token);

        cancel.Cancel();
        HttpResult result = await pending;

        Assert.False(result.Success);
        // Cancelling has its own error text, which keeps it apart from a timeout.
        Assert.Equal("cancelled", result.Error);
    }

    [Fact]
    public async Task A_reply_that_is_not_http_is_a_failure()
    {
        // A raw socket is needed because an HTTP server could not send a malformed reply. Port 0
        // lets the system choose a free port, which can be read only after Start.
        var garbage = new TcpListener(IPAddress.Loopback, 0);
        garbage.Start();
        int port = ((IPEndPoint)garbage.LocalEndpoint).Port;
        Task serve = Task.Run(async () =>
        {
            using TcpClient client = await garbage.AcceptTcpClientAsync();
            NetworkStream stream = client.GetStream();
            // Leaving the lambda disposes the client and closes the connection, so the reader
            // meets the end of the stream after these bytes.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("\u0001\u0002 certainly not HTTP \r\n\r\n"));
        });

        try
        {
            HttpResult result = await _http.SendAsync(new HttpRequest("GET", $"http://127.0.0.1:{port}/"));

            Assert.False(result.Success);
            Assert.Equal(0, result.StatusCode);
            Assert.NotEmpty(result.Error);
        }
        finally
        {
            // Stopping first ends an accept that is still waiting, so awaiting the task cannot
            // hang if the request never connected.
            garbage.Stop();
            await serve;
        }
    }

    [Fact]
    public async Task A_refused_connection_is_a_failure()
    {
        // Nothing is expected to listen on the free port, so the connection attempt itself fails.
        HttpResult result = await _http.SendAsync(new HttpRequest("GET", $"http://127.0.0.1:{LocalHttpServer.FreePort()}/"));

        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("http://localhost:{port}/")]
    [InlineData("http://127.0.0.1.example.com:{port}/")]
    public async Task Hosts_off_the_allow_list_are_refused_without_a_network_call(string url)
    {
        using var server = new LocalHttpServer((context, _) => LocalHttpServer.Respond(context, 200, "reached"));

        // The server is up and would answer, so a request that slipped through would be counted.
        // The localhost row shows that hosts are compared by name, not by the address they resolve
        // to, and the last row rules out a match on the prefix 127.0.0.1.
        HttpResult result = await _http.SendAsync(new HttpRequest("GET", url.Replace("{port}", server.Port.ToString())));

        Assert.False(result.Success);
        Assert.Equal(HttpService.HostNotAllowedError, result.Error);
        Assert.Equal(0, server.RequestCount);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("")]
    public async Task Urls_that_are_not_http_are_refused(string url)
    {
        // The ftp row uses the allowed host, so it is the scheme that gets it refused.
        HttpResult result = await _http.SendAsync(new HttpRequest("GET", url));

        Assert.False(result.Success);
        Assert.StartsWith("invalid URL", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_cap_is_refused_with_or_without_a_declared_length(bool chunked)
    {
        using var server = new LocalHttpServer(async (context, _) =>
        {
            byte[] body = new byte[5000];
            // A chunked reply carries no length, so the service has to count bytes while reading;
            // otherwise the declared 5000 already exceeds the cap.
            context.Response.SendChunked = chunked;
            if (!chunked)
            {
                context.Response.ContentLength64 = body.Length;
            }

            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });
        _http.MaxResponseBytes = 1000;

        HttpResult result = await _http.SendAsync(new HttpRequest("GET", server.Url));

        Assert.False(result.Success);
        // The status line had arrived before the body was refused, so it is kept, but no partial
        // body is handed out.
        Assert.Equal(200, result.StatusCode);
        Assert.Contains("larger than 1000 bytes", result.Error, StringComparison.Ordinal);
        Assert.Equal(string.Empty, result.Body);
    }

    [Fact]
    public async Task Credentials_and_query_strings_never_reach_the_log()
    {
        using var server = new LocalHttpServer((context, _) => LocalHttpServer.Respond(context, 401, "no"));
        var request = new HttpRequest("GET", server.Url + "config?key=query-secret")
            .WithHeader("Authorization", "Bearer header-secret");

        HttpResult result = await _http.SendAsync(request);

        Assert.Equal(401, result.StatusCode);
        string logged = Assert.Single(_log.TextsAt(LogLevel.Warning));
        // The logged address stops before the query string, which still tells a maintainer which
        // endpoint failed.
        Assert.Contains(server.Url + "config", logged, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", logged, StringComparison.Ordinal);
        // A header's own ToString hides the credential, so printing a request's headers does not
        // reveal it either.
        Assert.Equal("Authorization: <hidden>", request.Headers[0].ToString());
    }

    [Fact]
    public async Task A_request_named_for_the_log_is_logged_by_that_name_only()
    {
        using var server = new LocalHttpServer((context, _) => LocalHttpServer.Respond(context, 404, "no"));
        // Here the secret is part of the path, so cutting the query would not hide it; LogName has
        // to stand in for the whole address.
        var request = new HttpRequest("GET", server.Url + "games/game-secret/1.0") { LogName = "games/#1234/1.0" };

        // Covers the refusal before any network use, which logs a warning of its own and must use
        // the name too.
        HttpResult refused = await _http.SendAsync(new HttpRequest("GET", "http://example.com/games/game-secret") { LogName = "games/#1234" });
        HttpResult result = await _http.SendAsync(request);

        Assert.Equal(HttpService.HostNotAllowedError, refused.Error);
        Assert.Equal(404, result.StatusCode);
        var logged = _log.TextsAt(LogLevel.Warning);
        Assert.Equal(2, logged.Count);
        Assert.All(logged, line => Assert.Contains("games/#1234", line, StringComparison.Ordinal));
        Assert.All(logged, line => Assert.DoesNotContain("secret", line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("X-Bad", "value\r\nInjected: yes")]
    [InlineData("Bad Name", "value")]
    [InlineData("", "value")]
    public async Task Headers_that_could_split_the_request_are_refused(string name, string value)
    {
        using var server = new LocalHttpServer((context, _) => LocalHttpServer.Respond(context, 200, "reached"));

        // Building the header does not throw; the refusal comes from SendAsync as a result. A line
        // break in the value would end the header and start a second one, "Injected: yes".
        HttpResult result = await _http.SendAsync(new HttpRequest("GET", server.Url).WithHeader(name, value));

        Assert.False(result.Success);
        Assert.StartsWith("invalid header", result.Error, StringComparison.Ordinal);
        Assert.Equal(0, server.RequestCount);
    }
}
