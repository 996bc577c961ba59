namespace Wakeline.Services;

/// <summary>The endpoints the game calls; each can be given its own fault mode.</summary>
public enum ServicesEndpoint
{
    /// <summary>GET "/mobile/configs/{gameId}/{version}".</summary>
    Configs,

    /// <summary>GET "/mobile/info".</summary>
    Info,

    /// <summary>POST "/mobile/events".</summary>
    Events,
}
