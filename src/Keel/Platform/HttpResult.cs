namespace Keel.Platform;

/// <summary>The outcome of an HTTP request. <see cref="Success"/> means a 2xx response whose body was read in full.</summary>
public sealed class HttpResult
{
    private HttpResult(bool success, int statusCode, string body, string error)
    {
        Success = success;
        StatusCode = statusCode;
        Body = body;
        Error = error;
    }

    public bool Success { get; }

    /// <summary>The response status, or 0 when no response arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The response body; empty when none arrived.</summary>
    public string Body { get; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; }

    public static HttpResult Failed(string error, int statusCode = 0, string body = "") => new(false, statusCode, body, error);

    internal static HttpResult FromResponse(int statusCode, string reason, string body)
    {
        bool success = statusCode is >= 200 and <= 299;
        string error = success ? string.Empty : $"HTTP {statusCode} {reason}".TrimEnd();
        return new HttpResult(success, statusCode, body, error);
    }

    public override string ToString() => Success ? $"HTTP {StatusCode}" : "failed: " + Error;
}
