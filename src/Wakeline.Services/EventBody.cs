using System.Text.Json;

namespace Wakeline.Services;

/// <summary>
/// The form of one received event: {"event": name, "payload": the event payload object, "fps": the
/// frame-rate list text (optional)}. The payload must carry every key of the game's event record with its
/// JSON type, so a game that sends a malformed payload learns it from the answer instead of from a backend.
/// </summary>
public static class EventBody
{
    public const int MaxNameLength = 64;

    private static readonly string[] IntegerKeys = ["level", "stage"];

    private static readonly string[] StringKeys =
    [
        "context", "app_ver", "device", "device_id", "device_idfa", "device_os", "source", "campaign", "creative",
        "tracker", "external_device_id", "source_app_id", "placement", "ad_network", "network_placement_id",
    ];

    /// <summary>What is wrong with the body, or null when it is a well-formed event.</summary>
    public static string? ProblemWith(JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) return "the body is not a JSON object";
        if (!body.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String)
            return "\"event\" is missing or not a string";
        if (!IsEventName(name.GetString())) return $"\"event\" must be 1 to {MaxNameLength} letters, digits or '_'";
        if (body.TryGetProperty("fps", out var fps) && fps.ValueKind != JsonValueKind.String) return "\"fps\" is not a string";
        if (!body.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.Object)
            return "\"payload\" is missing or not an object";
        return ProblemWithPayload(payload);
    }

    private static string? ProblemWithPayload(JsonElement payload)
    {
        foreach (var key in IntegerKeys)
        {
            if (!payload.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out _))
                return $"payload \"{key}\" is missing or not an integer";
        }
        foreach (var key in StringKeys)
        {
            if (!payload.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
                return $"payload \"{key}\" is missing or not a string";
        }
        if (!payload.TryGetProperty("revenue", out var revenue) || revenue.ValueKind != JsonValueKind.Number)
            return "payload \"revenue\" is missing or not a number";
        if (!payload.TryGetProperty("batch_mode", out var batch) || (batch.ValueKind != JsonValueKind.True && batch.ValueKind != JsonValueKind.False))
            return "payload \"batch_mode\" is missing or not a boolean";
        return null;
    }

    private static bool IsEventName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }
}
