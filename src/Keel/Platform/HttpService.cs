/*
 * Sends one HTTP request per SendAsync call and turns the outcome into an HttpResult. A request is
 * checked in a fixed order before anything goes out: the URL is parsed, its host is looked up in
 * the allow-list, and the message is built with its method and headers checked. Only then does
 * ExchangeAsync use the network, with ReadCappedBodyAsync reading the body under a size limit. The
 * building helpers report problems as an error string, with null meaning success. Concurrent
 * requests share the client, the host list and the size limit, and the last two may be replaced
 * while requests run.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Keel.Platform;

/// <summary>
/// A small HTTP client for the game's services. Requests go only to allowed hosts, have a time-out,
/// never throw (every failure is a result with an error text) and read at most <see cref="MaxResponseBytes"/>.
/// Redirects are not followed: a redirect could lead off the allow-list and carry the Authorization header along.
/// </summary>
public sealed class HttpService : IDisposable
{
    public const int DefaultMaxResponseBytes = 4 * 1024 * 1024;
    public const string HostNotAllowedError = "host not allowed";

    private const int ReadChunkBytes = 16 * 1024;

    private readonly HttpClient _client;
    /// <summary>
    /// Volatile because the setter publishes a complete new list while requests may be reading: a
    /// reader sees the old set or the new one, never a half-filled one.
    /// </summary>
    private volatile HostList _allowedHosts = HostList.Empty;
    private int _maxResponseBytes = DefaultMaxResponseBytes;

    public HttpService()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            // Re-resolve DNS now and then in long sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The client's own time-out is switched off because ExchangeAsync sets one per request;
        // the built-in default of 100 seconds would otherwise cut longer ones short.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Host names requests may go to (case-insensitive, exact). Empty by default: nothing is allowed until the
    /// services configuration names its host. A full URL is accepted and reduced to its host.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts
    {
        get => _allowedHosts.Names;
        // Null gives the empty list, which blocks all requests. The getter returns the normalised
        // names without duplicates, not the list assigned here.
        set => _allowedHosts = HostList.From(value);
    }

    /// <summary>Responses with a larger body fail instead of being read, so a hostile server cannot exhaust memory.</summary>
    public int MaxResponseBytes
    {
        get => Volatile.Read(ref _maxResponseBytes);
        // A negative limit becomes 0, under which only empty bodies are accepted.
        set => Volatile.Write(ref _maxResponseBytes, Math.Max(0, value));
    }

    /// <summary>
    /// Only case is ignored here: the argument is not reduced to a host as the entries of
    /// AllowedHosts are, so a full URL does not match.
    /// </summary>
    public bool IsHostAllowed(string host) => _allowedHosts.Contains(host);

    /// <summary>Sends a request. Never throws: time-outs, refused connections, bad URLs and cancellation give a failed result.</summary>
    public async Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        if (request is null)
        {
            return HttpResult.Failed("no request");
        }

        if (!TryParseUrl(request.Url, out Uri? uri))
        {
            return Fail(request.Method, request.LogName ?? "(invalid URL)", "invalid URL: only absolute http and https URLs are sent");
        }

        // Without a LogName the log shows the URL up to its path; the query and fragment are cut
        // off, so "/save?id=5" is logged as "/save".
        string logUrl = request.LogName ?? uri.GetLeftPart(UriPartial.Path);
        if (!_allowedHosts.Contains(uri.IdnHost))
        {
            return Fail(request.Method, logUrl, HostNotAllowedError);
        }

        string? buildError = TryBuildMessage(request, uri, out HttpRequestMessage? message);
        if (buildError is not null)
        {
            return Fail(request.Method, logUrl, buildError);
        }

        // Disposing the message also disposes its body content, so this must wait until the
        // exchange has ended.
        using (message)
        {
            return await ExchangeAsync(message!, request, logUrl, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Also closes the handler and its pooled connections. A later SendAsync still returns a failed
    /// result, because ExchangeAsync catches ObjectDisposedException.
    /// </summary>
    public void Dispose() => _client.Dispose();

    private static bool TryParseUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        // Being absolute is not enough: on Unix a plain path such as "/tmp/x" parses as an
        // absolute file URI. Uri gives the scheme in lower case, so a plain comparison works.
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>
    /// Returns null on success, and the caller then owns the message; on failure it returns the
    /// error text and the message stays null.
    /// </summary>
    private static string? TryBuildMessage(HttpRequest request, Uri uri, out HttpRequestMessage? message)
    {
        message = null;
        if (string.IsNullOrWhiteSpace(request.Method) || !IsToken(request.Method))
        {
            return $"invalid method '{request.Method}'";
        }

        HttpContent? content = null;
        if (request.Body is not null)
        {
            if (!MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? mediaType))
            {
                return $"invalid content type '{request.ContentType}'";
            }

            // Fills in the charset only when none is given, to match the UTF-8 bytes below:
            // "application/json" is sent as "application/json; charset=utf-8".
            mediaType.CharSet ??= "utf-8";
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
            content.Headers.ContentType = mediaType;
        }

        // Method names are case-sensitive on the wire, so "get" is sent as "GET".
        var built = new HttpRequestMessage(new HttpMethod(request.Method.ToUpperInvariant()), uri) { Content = content };
        foreach (HttpHeader header in request.Headers)
        {
            string? headerError = AddHeader(built, header);
            if (headerError is not null)
            {
                // The half-built message never reaches the caller, so it has to be released here,
                // together with its content.
                built.Dispose();
                return headerError;
            }
        }

        message = built;
        return null;
    }

    private static string? AddHeader(HttpRequestMessage message, HttpHeader header)
    {
        // CR or LF would let a value start a header (or a body) of its own.
        if (string.IsNullOrEmpty(header.Name) || !IsToken(header.Name) || header.Value is null
            || header.Value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            return $"invalid header '{header.Name}'";
        }

        // Returns false for headers that .NET keeps on the content, such as Content-Type; those go
        // on to the branch below.
        if (message.Headers.TryAddWithoutValidation(header.Name, header.Value))
        {
            return null;
        }

        // Content-Type and friends belong to the body; without a body they mean nothing and are dropped.
        if (message.Content is not null)
        {
            // Adding alone would append a second value. Removing first lets an explicit
            // Content-Type header replace the one made from the request's ContentType.
            message.Content.Headers.Remove(header.Name);
            if (!message.Content.Headers.TryAddWithoutValidation(header.Name, header.Value))
            {
                return $"invalid header '{header.Name}'";
            }
        }

        return null;
    }

    /// <summary>
    /// Accepts the ASCII characters HTTP allows in method and header names: "X-Id" passes, "X Id"
    /// and "X:Id" do not. Empty text passes too, so both callers test for that first.
    /// </summary>
    private static bool IsToken(string text)
    {
        foreach (char c in text)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private static TimeSpan EffectiveTimeout(TimeSpan timeout)
    {
        // Timeout.InfiniteTimeSpan is -1 ms and lands here as well, so a request cannot switch its
        // time-out off.
        if (timeout <= TimeSpan.Zero)
        {
            return HttpRequest.DefaultTimeout;
        }

        // About 24.8 days. CancelAfter throws on spans beyond its timer's range, and ExchangeAsync
        // calls it outside its try block.
        TimeSpan longest = TimeSpan.FromMilliseconds(int.MaxValue);
        return timeout > longest ? longest : timeout;
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        // Some servers quote the value, as in charset="utf-8", and GetEncoding does not know a
        // name with quotes.
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset))
        {
            return Encoding.UTF8;
        }

        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // An unknown charset name does not fail the response; the body is read as UTF-8
            // instead.
            return Encoding.UTF8;
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes, Encoding encoding)
    {
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        // GetString would keep a byte order mark as an invisible first character, which trips
        // parsers. For UTF-8 the three bytes EF BB BF are dropped.
        if (!preamble.IsEmpty && bytes.StartsWith(preamble))
        {
            bytes = bytes[preamble.Length..];
        }

        return encoding.GetString(bytes);
    }

    private static HttpResult Fail(string method, string logUrl, string error, int statusCode = 0, string body = "")
    {
        Log.Warning($"HTTP {method} {logUrl} failed: {error}");
        return HttpResult.Failed(error, statusCode, body);
    }

    private async Task<HttpResult> ExchangeAsync(HttpRequestMessage message, HttpRequest request, string logUrl, CancellationToken cancellationToken)
    {
        TimeSpan timeout = EffectiveTimeout(request.Timeout);
        // Fires on the caller's cancellation or on the time-out, whichever comes first. The same
        // token covers the body read, so the limit applies to the whole exchange.
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using HttpResponseMessage response = await _client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // The send above returns once the headers are in, so the body is still unread here and
            // the cap can stop it early.
            string? body = await ReadCappedBodyAsync(response.Content, timeoutSource.Token).ConfigureAwait(false);
            if (body is null)
            {
                return Fail(request.Method, logUrl, $"response larger than {MaxResponseBytes} bytes", status);
            }

            HttpResult result = HttpResult.FromResponse(status, response.ReasonPhrase ?? string.Empty, body);
            if (!result.Success)
            {
                Log.Warning($"HTTP {request.Method} {logUrl} failed: {result.Error}");
            }

            return result;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter puts the caller's cancellation first, even if the time-out has also
            // passed. It is not logged, unlike the other failures.
            return HttpResult.Failed("cancelled");
        }
        catch (OperationCanceledException)
        {
            return Fail(request.Method, logUrl, $"timed out after {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException ex)
        {
            return Fail(request.Method, logUrl, DescribeRequestFailure(ex));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException or NotSupportedException or DecoderFallbackException)
        {
            return Fail(request.Method, logUrl, ex.Message);
        }
    }

    private static string DescribeRequestFailure(HttpRequestException exception)
    {
        string text = exception.Message;
        // The inner message often names the real cause, such as a refused connection; it is added
        // only when the outer text does not already contain it.
        if (exception.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " (" + inner.Message + ")";
        }

        return exception.HttpRequestError == HttpRequestError.Unknown ? text : exception.HttpRequestError + ": " + text;
    }

    /// <summary>The body as text, or null when it is larger than the cap.</summary>
    private async Task<string?> ReadCappedBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        int cap = MaxResponseBytes;
        long? declared = content.Headers.ContentLength;
        // Without a declared length, as with chunked or decompressed bodies, this comparison is
        // false and the loop below does the limiting.
        if (declared > cap)
        {
            return null;
        }

        using Stream stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        // The declared length is at most the cap here, so the cast cannot overflow.
        using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
        try
        {
            int read;
            // A rented array may be longer than asked for, so the read is limited to
            // ReadChunkBytes.
            while ((read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunkBytes), cancellationToken).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer never holds more than the cap. With a cap
                // of 100 and 90 bytes held, 10 more pass and 11 fail.
                if (body.Length + read > cap)
                {
                    return null;
                }

                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        // GetBuffer avoids a copy but exposes spare capacity, hence the cut to the written length.
        return Decode(body.GetBuffer().AsSpan(0, (int)body.Length), EncodingOf(content));
    }

    /// <summary>An immutable set of host names, swapped whole so readers need no lock.</summary>
    private sealed class HostList
    {
        public static readonly HostList Empty = new([]);

        private readonly HashSet<string> _set;

        private HostList(string[] names)
        {
            Names = names;
            _set = new HashSet<string>(names, StringComparer.OrdinalIgnoreCase);
        }

        public IReadOnlyList<string> Names { get; }

        public static HostList From(IEnumerable<string>? hosts)
        {
            if (hosts is null)
            {
                return Empty;
            }

            var names = new List<string>();
            foreach (string host in hosts)
            {
                string? normalised = Normalise(host);
                // The first of several equal names is kept, so Names follows the order of the
                // input.
                if (normalised is not null && !names.Contains(normalised, StringComparer.OrdinalIgnoreCase))
                {
                    names.Add(normalised);
                }
            }

            return new HostList(names.ToArray());
        }

        public bool Contains(string host) => _set.Contains(host);

        private static string? Normalise(string? host)
        {
            if (string.IsNullOrWhiteSpace(host))
            {
                return null;
            }

            string trimmed = host.Trim();
            return Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri) && !string.IsNullOrEmpty(uri.Host)
                ? uri.IdnHost
                : trimmed.TrimEnd('.').ToLowerInvariant();
        }
    }
}
