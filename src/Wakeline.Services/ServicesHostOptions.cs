using System.Net;
using Microsoft.Extensions.Logging;

namespace Wakeline.Services;

/// <summary>What a services host is started with.</summary>
public sealed class ServicesHostOptions
{
    public const int DefaultPort = 5080;
    public const int DefaultEventsKept = 1000;
    public const int DefaultMaxEventBytes = 64 * 1024;

    /// <summary>The bearer token every request must carry.</summary>
    public required string Token { get; init; }

    /// <summary>Where the token came from, for the start-up line (never the token itself).</summary>
    public string TokenOrigin { get; init; } = "the caller";

    /// <summary>The folder of configuration documents, one sub-folder per game id.</summary>
    public required string ConfigsFolder { get; init; }

    /// <summary>The host's own folder: the events file (created when missing).</summary>
    public required string DataFolder { get; init; }

    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 lets the system pick a free port; <see cref="ServicesHost.Address"/> says which.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The fault modes the endpoints start in; copied, so later changes to this object do nothing.</summary>
    public FaultModes Modes { get; init; } = new();

    public int EventsKept { get; init; } = DefaultEventsKept;

    public int MaxEventBytes { get; init; } = DefaultMaxEventBytes;

    /// <summary>Where the log goes; the console when not set.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
