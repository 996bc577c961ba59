/*
 * Translates fault modes and endpoints to and from their text names, and applies a typed setting
 * to a FaultModes table. ApplySetting splits its text, hands the pieces to the TryParse overloads
 * and writes to the table only once they all parse. The names NameOf gives are the ones TryParse
 * reads, so a new mode or endpoint has to be added to both and to the matching choices text.
 */
namespace Wakeline.Services;

/// <summary>The names of the fault modes and endpoints on the command line and the control endpoint.</summary>
public static class FaultModeNames
{
    public const string Choices = "normal, fail, stall, 500 or garbage";

    public const string EndpointChoices = "configs, info or events";

    /// <summary>
    /// A value outside the enum is also named "normal", through the default arm.
    /// </summary>
    public static string NameOf(FaultMode mode) => mode switch
    {
        FaultMode.Fail => "fail",
        FaultMode.Stall => "stall",
        FaultMode.ServerError => "500",
        FaultMode.Garbage => "garbage",
        _ => "normal",
    };

    /// <summary>
    /// Trims and ignores case, so " Stall " parses as Stall. Null or unknown text returns false
    /// with Normal in the out value, so check the result before using the mode.
    /// </summary>
    public static bool TryParse(string? text, out FaultMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "normal": mode = FaultMode.Normal; return true;
            case "fail": mode = FaultMode.Fail; return true;
            case "stall": mode = FaultMode.Stall; return true;
            case "500": mode = FaultMode.ServerError; return true;
            case "garbage": mode = FaultMode.Garbage; return true;
            default: mode = FaultMode.Normal; return false;
        }
    }

    public static string NameOf(ServicesEndpoint endpoint) => endpoint switch
    {
        ServicesEndpoint.Info => "info",
        ServicesEndpoint.Events => "events",
        _ => "configs",
    };

    public static bool TryParse(string? text, out ServicesEndpoint endpoint)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "configs": endpoint = ServicesEndpoint.Configs; return true;
            case "info": endpoint = ServicesEndpoint.Info; return true;
            case "events": endpoint = ServicesEndpoint.Events; return true;
            default: endpoint = ServicesEndpoint.Configs; return false;
        }
    }

    /// <summary>
    /// Reads "MODE" (every endpoint) or "ENDPOINT=MODE" (one endpoint) into <paramref name="modes"/>.
    /// Returns a message saying what is wrong, or null.
    /// </summary>
    public static string? ApplySetting(string text, FaultModes modes)
    {
        // Splits at the first '=': "info=500" gives "info" and "500", while "info=a=b" leaves
        // "a=b", which is refused as a mode.
        int equals = text.IndexOf('=');
        if (equals < 0)
        {
            // The out type is spelled out because it alone picks between the two TryParse
            // overloads.
            if (!TryParse(text, out FaultMode all)) return $"unknown mode '{text}' (expected {Choices})";
            modes.SetAll(all);
            return null;
        }
        string endpointText = text[..equals];
        string modeText = text[(equals + 1)..];
        if (!TryParse(endpointText, out ServicesEndpoint endpoint))
            return $"unknown endpoint '{endpointText}' (expected {EndpointChoices})";
        if (!TryParse(modeText, out FaultMode mode)) return $"unknown mode '{modeText}' (expected {Choices})";
        modes.Set(endpoint, mode);
        return null;
    }
}
