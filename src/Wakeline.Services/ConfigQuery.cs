using Microsoft.AspNetCore.Http;

namespace Wakeline.Services;

/// <summary>
/// The query a configuration request must carry: "request_id" (a random number from 100000000 up to but
/// not including 900000000), "device_idfa" and "device_id". A host that refuses a malformed request
/// shows a fault in the game's request at once.
/// </summary>
public static class ConfigQuery
{
    public const int RequestIdMin = 100_000_000;
    public const int RequestIdEnd = 900_000_000;

    private static readonly string[] Keys = ["request_id", "device_idfa", "device_id"];

    public static string? ProblemWith(IQueryCollection query)
    {
        foreach (var key in Keys)
        {
            if (!query.TryGetValue(key, out var values)) return $"the query lacks \"{key}\"";
            if (values.Count != 1) return $"the query gives \"{key}\" more than once";
        }
        string requestId = query["request_id"].ToString();
        if (requestId.Length != 9 || !requestId.All(char.IsAsciiDigit)
            || int.Parse(requestId, System.Globalization.CultureInfo.InvariantCulture) is < RequestIdMin or >= RequestIdEnd)
            return $"\"request_id\" must be a whole number from {RequestIdMin} up to {RequestIdEnd - 1}";
        return null;
    }
}
