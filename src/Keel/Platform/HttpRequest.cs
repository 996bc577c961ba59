namespace Keel.Platform;

/// <summary>An HTTP request for <see cref="HttpService"/>.</summary>
public sealed class HttpRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    public HttpRequest()
    {
    }

    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>GET, POST, PUT, DELETE, ...</summary>
    public string Method { get; set; } = "GET";

    public string Url { get; set; } = string.Empty;

    public List<HttpHeader> Headers { get; } = [];

    /// <summary>The request body, or null for none.</summary>
    public string? Body { get; set; }

    public string ContentType { get; set; } = "application/json";

    /// <summary>
    /// How the log names the request; null for the URL without its query. Set it when the path itself holds
    /// something the log must not show (an account or game id).
    /// </summary>
    public string? LogName { get; set; }

    /// <summary>For the whole exchange, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    public HttpRequest WithHeader(string name, string value)
    {
        Headers.Add(new HttpHeader(name, value));
        return this;
    }
}
