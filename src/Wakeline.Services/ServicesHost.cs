/*
 * Runs a small HTTP server for the game's mobile endpoints, able to misbehave on request.
 * StartAsync checks the options, builds the web application, maps the routes, starts listening and
 * only then hands out the host with its real address. Each handler first goes through AdmitAsync,
 * directly or by way of AdmitControlAsync, and stops at once when that returns false, because the
 * request has already been dealt with. Handlers run concurrently and share the fault modes, the
 * event journal and the count of stalled requests. StopAsync cancels the stalled requests through
 * the application's stopping token, then disposes the application.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Wakeline.Services;

/// <summary>
/// A running services host: configuration documents on GET "/mobile/configs/{gameId}/{version}", the time
/// on GET "/mobile/info", events on POST "/mobile/events" (listed by GET), and the fault modes on
/// "/control/mode" for callers on this machine. Every request must carry the bearer token.
/// Stopping it releases stalled requests, so a test never waits on one.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    public const string ControlPath = "/control/mode";

    /// <summary>
    /// Upper bound for a body posted to the control path. A longer one is answered with 400 and
    /// changes no mode.
    /// </summary>
    private const int MaxControlBytes = 4096;

    // What a captive portal or a misconfigured proxy answers: status 200, a JSON content type, no JSON.
    private static readonly byte[] GarbageBody = "<!DOCTYPE html><html><body><h1>Service Unavailable</h1></body></html>\n"u8.ToArray();

    private readonly WebApplication _app;
    private readonly BearerToken _token;
    private readonly ConfigDocuments _configs;
    private readonly ILogger _log;
    private readonly int _maxEventBytes;
    /// <summary>
    /// 0 while running, 1 once a stop has begun. It is an int so that Interlocked.Exchange can test
    /// and set it in one step.
    /// </summary>
    private int _stopped;
    /// <summary>
    /// Changed only through Interlocked, because many requests can enter and leave the stall at the
    /// same time.
    /// </summary>
    private int _stalled;

    private ServicesHost(WebApplication app, ServicesHostOptions options, BearerToken token)
    {
        _app = app;
        _token = token;
        _configs = new ConfigDocuments(options.ConfigsFolder);
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Wakeline.Services");
        _maxEventBytes = options.MaxEventBytes;
        // The host fills a set of modes of its own, so two hosts started from one options object
        // can be faulted independently.
        Modes = new FaultModes();
        Modes.CopyFrom(options.Modes);
        Events = new EventJournal(options.DataFolder, options.EventsKept);
        // Holds no port until StartAsync overwrites it with the bound address, which happens
        // before the caller receives the host.
        Address = new Uri("http://127.0.0.1/");
    }

    /// <summary>The base address it listens on, with the port it was given.</summary>
    public Uri Address { get; private set; }

    /// <summary>The endpoints' fault modes; changes apply to the next request.</summary>
    public FaultModes Modes { get; }

    public EventJournal Events { get; }

    /// <summary>Requests being held by the stall mode right now.</summary>
    public int StalledRequests => Volatile.Read(ref _stalled);

    /// <summary>Starts a host; throws <see cref="ArgumentException"/> or <see cref="IOException"/> for options it cannot run with.</summary>
    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options, CancellationToken cancellationToken = default)
    {
        // The option checks run before anything is built, and the data folder is created only
        // after they pass, so a refused start leaves no folder and no listener behind.
        var token = new BearerToken(options.Token);
        // Both ends are allowed: 0 asks the system for a free port, while -1 and 65536 are
        // refused.
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is outside 0..65535");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.EventsKept);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxEventBytes);
        if (!Directory.Exists(options.ConfigsFolder))
            throw new DirectoryNotFoundException($"the configs folder '{options.ConfigsFolder}' does not exist");
        Directory.CreateDirectory(options.DataFolder);

        var app = Build(options);
        var host = new ServicesHost(app, options, token);
        // Routes are mapped before listening begins, so even the first request finds its handler.
        host.MapEndpoints();
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A port in use, most often: nothing may stay behind.
            await app.DisposeAsync();
            throw;
        }
        // Read after the start because Kestrel fills in the bound port only then: with port 0 the
        // options cannot tell it. Build makes a single Listen call, so the first address is the
        // one wanted.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        host.Address = new Uri(addresses!.Addresses.First());
        host.LogStart(options);
        return host;
    }

    /// <summary>Stops listening; stalled requests are dropped first. Safe to call more than once.</summary>
    public async Task StopAsync()
    {
        // Exchange returns the earlier value: the first caller sees 0 and carries on, a later one
        // sees 1 and returns at once, even if the first is still waiting for the stop to finish.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // Stopping raises ApplicationStopping, which ends the waits in StallAsync, and then lets
        // running requests finish. Disposal comes second because those requests still use the
        // application's services.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Goes through the same guard as StopAsync, so an "await using" block may also stop the host
    /// explicitly.
    /// </summary>
    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(ServicesHostOptions options)
    {
        // The empty builder brings no server, routing or logging defaults, so whatever the host
        // needs must be added in this method.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(ServicesHost).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.BindAddress, options.Port);
        });
        builder.Services.AddRoutingCore();
        // The program handles its own signals; a host started by a test must not take Ctrl+C from it.
        builder.Services.AddSingleton<IHostLifetime, PlainLifetime>();
        // Stalled requests are released as the stop begins, so only a request that truly hangs meets this.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));
        // Exactly one log destination is set up: the provider from the options, or else the
        // console.
        builder.Logging.ClearProviders();
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        else builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework logs request paths at Information level, and a configuration path contains
        // the game id. Lowering this filter would put those ids in the log.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        return builder.Build();
    }

    /// <summary>
    /// Every handler mapped here has to begin with an admission call; nothing in the pipeline
    /// checks the token for it. Only the two configuration and info GETs and the events POST pass
    /// an endpoint and so can be faulted.
    /// </summary>
    private void MapEndpoints()
    {
        _app.MapGet("/mobile/configs/{gameId}/{version}", ServeConfigAsync);
        _app.MapGet("/mobile/info", ServeInfoAsync);
        _app.MapPost("/mobile/events", ReceiveEventAsync);
        _app.MapGet("/mobile/events", ListEventsAsync);
        _app.MapGet(ControlPath, ShowModesAsync);
        _app.MapPost(ControlPath, ChangeModesAsync);
    }

    /// <summary>
    /// Must run after Address has been set, since it prints the bound port. It logs where the token
    /// came from, not the token.
    /// </summary>
    private void LogStart(ServicesHostOptions options)
    {
        _log.LogInformation("Services host listening on {Address}", Address.ToString().TrimEnd('/'));
        _log.LogInformation("Bearer token configured (from {Origin})", options.TokenOrigin);
        _log.LogInformation("Configuration documents from {Folder}; events appended to {File}", _configs.Folder, Events.FilePath);
        if (!IPAddress.IsLoopback(options.BindAddress))
            _log.LogWarning("Listening on {Address}, which is not loopback: the game speaks only HTTPS to such a host, and this one answers plain HTTP", options.BindAddress);
        _log.LogInformation("Fault modes: {Modes}", Modes.ToString());
    }

    private async Task ServeConfigAsync(HttpContext context)
    {
        if (!await AdmitAsync(context, ServicesEndpoint.Configs)) return;
        string? gameId = context.Request.RouteValues["gameId"] as string;
        string? version = context.Request.RouteValues["version"] as string;
        // Both values come from the URL and are checked before Find uses them to look up a
        // document. The null-forgiving marks further down rely on this check.
        if (!ConfigDocuments.IsGameId(gameId) || !ConfigDocuments.IsVersion(version))
        {
            await AnswerTextAsync(context, StatusCodes.Status400BadRequest, "the game id must be letters and digits, the version digits joined by dots");
            return;
        }
        var queryProblem = ConfigQuery.ProblemWith(context.Request.Query);
        if (queryProblem != null)
        {
            await AnswerTextAsync(context, StatusCodes.Status400BadRequest, queryProblem);
            return;
        }
        // The log lines below identify the game by this fingerprint in place of its id.
        string game = Fingerprint.Of(gameId!);
        ConfigDocument? document;
        try
        {
            // Three outcomes are told apart: a document gives 200, null gives 404, and a file that
            // is unreadable or invalid gives 500 with the reason in the log only.
            document = _configs.Find(gameId!, version!);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The path in the message names the game's folder, and the game id is kept out of the log.
            _log.LogError("Configs: game {Game} version {Version}: {Message}", game, version, e.Message.Replace(gameId!, game, StringComparison.Ordinal));
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        if (document == null)
        {
            _log.LogInformation("Configs: no document for game {Game} version {Version}", game, version);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        _log.LogInformation("Configs: game {Game} version {Version} served {File}", game, version, document.FileName);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Must equal the number of bytes written below, as Kestrel rejects a body that differs
        // from its declared length.
        context.Response.ContentLength = document.Body.Length;
        await context.Response.Body.WriteAsync(document.Body, context.RequestAborted);
    }

    private async Task ServeInfoAsync(HttpContext context)
    {
        if (!await AdmitAsync(context, ServicesEndpoint.Info)) return;
        // Whole seconds since the Unix epoch in UTC: one day after the epoch the answer would be
        // {"ts_int":86400}.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await AnswerJsonAsync(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("ts_int", now);
            writer.WriteEndObject();
        });
    }

    private async Task ReceiveEventAsync(HttpContext context)
    {
        if (!await AdmitAsync(context, ServicesEndpoint.Events)) return;
        // Refuses by the declared length before reading any of the body. With a limit of 65536, a
        // length of 65536 passes and 65537 does not. A chunked request declares no length, and
        // comparing null gives false, so it goes on to the bounded read.
        if (context.Request.ContentLength > _maxEventBytes)
        {
            await AnswerTextAsync(context, StatusCodes.Status413PayloadTooLarge, $"an event is at most {_maxEventBytes} bytes");
            return;
        }
        // Applies the same limit to the bytes that actually arrive; null means there were too
        // many.
        var body = await BoundedBody.ReadAsync(context.Request.Body, _maxEventBytes, context.RequestAborted);
        if (body == null)
        {
            await AnswerTextAsync(context, StatusCodes.Status413PayloadTooLarge, $"an event is at most {_maxEventBytes} bytes");
            return;
        }
        // Declared outside the try so that the catch covers parsing alone and the document can
        // outlive it.
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            await AnswerTextAsync(context, StatusCodes.Status400BadRequest, "the body is not JSON");
            return;
        }
        // The document works on pooled memory that is returned on disposal, so each use of
        // RootElement has to stay inside this block.
        using (parsed)
        {
            // The shape is checked before the append, so a refused event is not stored.
            var problem = EventBody.ProblemWith(parsed.RootElement);
            if (problem != null)
            {
                _log.LogWarning("Events: refused a malformed event: {Problem}", problem);
                await AnswerTextAsync(context, StatusCodes.Status400BadRequest, problem);
                return;
            }
            try
            {
                // Comes before the 204, so a client that gets 204 knows the append returned
                // without an error. A failed append is answered with 500.
                Events.Append(parsed.RootElement, DateTimeOffset.UtcNow);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogError("Events: cannot append to {File}: {Message}", Events.FilePath, e.Message);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            // Counts on ProblemWith having turned away an event without a string under "event":
            // GetProperty throws on a missing name, and GetString on a value such as a number.
            _log.LogInformation("Events: received {Event}", parsed.RootElement.GetProperty("event").GetString());
        }
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private async Task ListEventsAsync(HttpContext context)
    {
        // The null endpoint skips the fault modes, so received events can be listed even while the
        // POST is set to fail or stall.
        if (!await AdmitAsync(context, null)) return;
        long total = Events.Total;
        var latest = Events.Latest();
        await AnswerJsonAsync(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber("total", total);
            writer.WriteStartArray("events");
            // Each line is copied in as raw JSON without being checked, so it has to be one
            // complete JSON value or the whole answer becomes unreadable. The writer still adds
            // the commas between lines.
            foreach (var line in latest) writer.WriteRawValue(line, skipInputValidation: true);
            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    private async Task ShowModesAsync(HttpContext context)
    {
        if (!await AdmitControlAsync(context)) return;
        await AnswerModesAsync(context);
    }

    private async Task ChangeModesAsync(HttpContext context)
    {
        if (!await AdmitControlAsync(context)) return;
        var body = await BoundedBody.ReadAsync(context.Request.Body, MaxControlBytes, context.RequestAborted);
        // Size and content problems end up in one string; null means that the change was applied.
        var problem = body == null ? "the body is too large" : ApplyModeChange(body);
        if (problem != null)
        {
            await AnswerTextAsync(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        _log.LogInformation("Fault modes: {Modes}", Modes.ToString());
        await AnswerModesAsync(context);
    }

    // {"mode": "stall"} for every endpoint, {"endpoint": "info", "mode": "500"} for one.
    private string? ApplyModeChange(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object. A
            // body of [] or {"mode": 500} therefore gets this message and not an exception.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("mode", out var mode) || mode.ValueKind != JsonValueKind.String)
                return "expected {\"mode\": MODE} or {\"endpoint\": ENDPOINT, \"mode\": MODE}";
            string setting = mode.GetString()!;
            // Both forms are reduced to the one setting text that ApplySetting takes: endpoint
            // "info" with mode "500" becomes "info=500", while a lone "stall" is passed on as it
            // is.
            if (root.TryGetProperty("endpoint", out var endpoint))
            {
                if (endpoint.ValueKind != JsonValueKind.String) return "\"endpoint\" is not a string";
                setting = endpoint.GetString() + "=" + setting;
            }
            else if (setting.Contains('='))
            {
                // Without this refusal {"mode": "info=500"} would pass as a setting for one
                // endpoint, though the body names none.
                return $"unknown mode '{setting}' (expected {FaultModeNames.Choices})";
            }
            return FaultModeNames.ApplySetting(setting, Modes);
        }
        catch (JsonException)
        {
            return "the body is not JSON";
        }
    }

    /// <summary>
    /// Reads the modes as they stand now, so the answer to a POST shows the state after the change,
    /// in the same form as the GET.
    /// </summary>
    private Task AnswerModesAsync(HttpContext context) =>
        AnswerJsonAsync(context, StatusCodes.Status200OK, writer =>
        {
            writer.WriteStartObject();
            foreach (var endpoint in FaultModes.Endpoints)
                writer.WriteString(FaultModeNames.NameOf(endpoint), FaultModeNames.NameOf(Modes[endpoint]));
            writer.WriteEndObject();
        });

    /// <summary>
    /// The caller's address is tested before the token: a remote caller gets 403 even with a valid
    /// token, a local one without a token gets 401. The null endpoint keeps the control path
    /// working whatever modes are set, so a fault can be switched off again.
    /// </summary>
    private async Task<bool> AdmitControlAsync(HttpContext context)
    {
        if (!ControlAccess.Allows(context.Connection.RemoteIpAddress))
        {
            _log.LogWarning("Control: refused a caller from {Remote}", context.Connection.RemoteIpAddress);
            await AnswerTextAsync(context, StatusCodes.Status403Forbidden, "the control endpoint answers this machine only");
            return false;
        }
        return await AdmitAsync(context, null);
    }

    /// <summary>
    /// The token check, then the endpoint's fault mode. False when the request has been dealt with here:
    /// refused, dropped, stalled or given a faulty answer.
    /// </summary>
    private async Task<bool> AdmitAsync(HttpContext context, ServicesEndpoint? endpoint)
    {
        // Tested before the fault mode, so a request without a valid token gets 401 even from an
        // endpoint set to stall or fail.
        if (!_token.Accepts(context.Request.Headers.Authorization))
        {
            // The route's pattern, not the path: a configuration path names the game.
            string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "";
            _log.LogWarning("Refused {Method} {Route}: no valid bearer token", context.Request.Method, route);
            context.Response.Headers.WWWAuthenticate = "Bearer";
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return false;
        }
        if (endpoint == null) return true;
        // Read once per request. A later mode change does not free requests already stalled; they
        // stay until the client leaves or the host stops.
        switch (Modes[endpoint.Value])
        {
            case FaultMode.Fail:
                // Drops the connection without a response, so the client sees a network failure
                // and no status code.
                context.Abort();
                return false;
            case FaultMode.Stall:
                await StallAsync(context);
                return false;
            case FaultMode.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return false;
            case FaultMode.Garbage:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.Body.WriteAsync(GarbageBody, context.RequestAborted);
                return false;
            default:
                return true;
        }
    }

    private async Task StallAsync(HttpContext context)
    {
        // Either token ends the wait. The linked source must be disposed, or its registration on
        // the stopping token would stay for the host's lifetime.
        using var release = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _app.Lifetime.ApplicationStopping);
        Interlocked.Increment(ref _stalled);
        try
        {
            // An infinite delay can end only by cancellation, so the way out is the exception
            // caught below.
            await Task.Delay(Timeout.Infinite, release.Token);
        }
        catch (OperationCanceledException)
        {
            // The client gave up or the host is stopping: either way the request ends without an answer.
        }
        finally
        {
            // In a finally so that the count drops however the wait ends; otherwise
            // StalledRequests would go on reporting a request that has left.
            Interlocked.Decrement(ref _stalled);
        }
        context.Abort();
    }

    private static async Task AnswerTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(text + "\n"), context.RequestAborted);
    }

    /// <summary>
    /// The document is built in memory first, so if the callback throws, no status or partial body
    /// has been sent, and the exact length is known.
    /// </summary>
    private static async Task AnswerJsonAsync(HttpContext context, int status, Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer; this has to happen before
        // the length is read.
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // it is cut to Length to keep unused bytes out of the answer.
        await context.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted);
    }
}
