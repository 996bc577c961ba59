using System.Security.Cryptography;
using System.Text;

namespace Wakeline.Services;

/// <summary>
/// The configured services token and the check of a request's "Authorization" header against it. The
/// comparison runs over fixed-size digests, so its time tells nothing about how much of a guess was right
/// or how long the token is.
/// </summary>
public sealed class BearerToken
{
    public const int MaxLength = 8192;

    private const string Scheme = "Bearer ";

    private readonly byte[] _digest;

    public BearerToken(string token)
    {
        var problem = ProblemWith(token);
        if (problem != null) throw new ArgumentException(problem, nameof(token));
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>Why <paramref name="token"/> cannot be the services token, or null when it can.</summary>
    public static string? ProblemWith(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "the token is empty";
        if (token.Length > MaxLength) return $"the token is longer than {MaxLength} characters";
        foreach (char c in token)
        {
            // A header value cannot carry these, so such a token could never be matched.
            if (c <= ' ' || c >= '\u007f') return "the token holds a blank, a control character or a character outside ASCII";
        }
        return null;
    }

    /// <summary>True when the header values hold exactly one "Bearer &lt;token&gt;" with this token.</summary>
    public bool Accepts(IReadOnlyList<string?> authorizationValues)
    {
        if (authorizationValues.Count != 1) return false;
        var value = authorizationValues[0];
        if (value == null || value.Length <= Scheme.Length) return false;
        // The scheme name is case-insensitive; the token itself is compared exactly.
        if (!value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var offered = SHA256.HashData(Encoding.UTF8.GetBytes(value[Scheme.Length..]));
        return CryptographicOperations.FixedTimeEquals(offered, _digest);
    }
}
