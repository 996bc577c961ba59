using System.Security.Cryptography;
using System.Text;

namespace Wakeline.Services;

/// <summary>
/// A short stand-in for a value that must not appear in the log in clear (the game id): the same value
/// always gives the same fingerprint, so log lines can still be told apart.
/// </summary>
public static class Fingerprint
{
    public static string Of(string value) =>
        "#" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)), 0, 4);
}
