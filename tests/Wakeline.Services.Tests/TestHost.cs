using System.Net.Http.Headers;
using System.Text;

namespace Wakeline.Services.Tests;

/// <summary>
/// A real services host on a free loopback port, with its own configs and data folders, a fresh token, a
/// captured log and an HttpClient. Disposing it stops the host and fails the test if an error was logged
/// that the test did not declare with <see cref="ExpectError"/>.
/// </summary>
public sealed class TestHost : IAsyncDisposable
{
    public const string GameId = "0123456789abcdef0123456789abcdef";

    public const string Query = "?request_id=123456789&device_idfa=00000000-0000-0000-0000-000000000000&device_id=dev-1";

    private readonly List<string> _expectedErrors = [];

    private TestHost(TestFolder folder, ServicesHost host, CapturedLog log, string token)
    {
        Folder = folder;
        Host = host;
        Log = log;
        Token = token;
        Client = new HttpClient { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public TestFolder Folder { get; }

    public ServicesHost Host { get; }

    public CapturedLog Log { get; }

    public string Token { get; }

    public HttpClient Client { get; }

    public string ConfigsFolder => Path.Combine(Folder.Path, "configs");

    public string DataFolder => Path.Combine(Folder.Path, "data");

    public static string ConfigPath(string gameId = GameId, string version = "1.0.0") => $"/mobile/configs/{gameId}/{version}{Query}";

    /// <summary>Starts a host; <paramref name="prepare"/> may write files into the folder first (configs/, data/).</summary>
    public static async Task<TestHost> StartAsync(
        Action<TestFolder>? prepare = null, FaultModes? modes = null, int eventsKept = 100, string? configsFolder = null)
    {
        var folder = new TestFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "configs"));
        prepare?.Invoke(folder);
        var log = new CapturedLog();
        string token = "tok." + Convert.ToHexString(Guid.NewGuid().ToByteArray()) + ".sig";
        var host = await ServicesHost.StartAsync(new ServicesHostOptions
        {
            Token = token,
            ConfigsFolder = configsFolder ?? Path.Combine(folder.Path, "configs"),
            DataFolder = Path.Combine(folder.Path, "data"),
            Port = 0,
            Modes = modes ?? new FaultModes(),
            EventsKept = eventsKept,
            LoggerProvider = log,
        });
        return new TestHost(folder, host, log, token);
    }

    public void ExpectError(string part) => _expectedErrors.Add(part);

    /// <summary>A request with the right token (or <paramref name="authorization"/> as given, none when empty).</summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? body = null, string? authorization = null)
    {
        var request = new HttpRequestMessage(method, path);
        authorization ??= "Bearer " + Token;
        if (authorization.Length > 0) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        return request;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body = null, string? authorization = null) =>
        Client.SendAsync(Request(method, path, body, authorization));

    public Task<HttpResponseMessage> GetAsync(string path) => SendAsync(HttpMethod.Get, path);

    public Task<HttpResponseMessage> PostAsync(string path, string body) => SendAsync(HttpMethod.Post, path, body);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.StopAsync();
        Folder.Dispose();
        var unexpected = Log.Errors.Where(e => !_expectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToArray();
        var missing = _expectedErrors.Where(x => !Log.Errors.Any(e => e.Contains(x, StringComparison.Ordinal))).ToArray();
        Assert.True(unexpected.Length == 0, "errors logged: " + string.Join("\n", unexpected));
        Assert.True(missing.Length == 0, "expected errors not logged: " + string.Join("\n", missing));
    }
}
