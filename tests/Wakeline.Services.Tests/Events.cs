/*
 * Builds the JSON events that the tests post. Body wraps a payload, by default a valid one from
 * Payload, and each call creates new nodes, so a test can remove or change a key without affecting
 * another event.
 */
using System.Text.Json.Nodes;

namespace Wakeline.Services.Tests;

/// <summary>Event bodies as the game's bridge sends them: the name, the full payload record and the frame-rate list.</summary>
public static class Events
{
    public static JsonObject Payload(int level = 3, string context = "") => new()
    {
        ["level"] = level,
        ["stage"] = 0,
        ["context"] = context,
        ["app_ver"] = "1.0.0",
        ["device"] = "Desktop",
        ["device_id"] = "dev-1",
        ["device_idfa"] = "00000000-0000-0000-0000-000000000000",
        ["device_os"] = "Linux",
        ["source"] = "",
        ["campaign"] = "",
        ["creative"] = "",
        ["tracker"] = "",
        ["external_device_id"] = "",
        ["source_app_id"] = "",
        ["placement"] = "",
        ["ad_network"] = "",
        ["network_placement_id"] = "",
        ["revenue"] = 0.0,
        ["batch_mode"] = true,
    };

    public static JsonObject Body(string name = "level_start", JsonObject? payload = null, string? fps = null)
    {
        var body = new JsonObject { ["event"] = name, ["payload"] = payload ?? Payload() };
        // Without a value the key is left out entirely, not sent as null.
        if (fps != null) body["fps"] = fps;
        return body;
    }
}
