/*
 * Holds one fault mode per endpoint in an array that threads share without a lock. The indexer and
 * Set go through Volatile, so a reader sees whole, current values; SetAll and CopyFrom write one
 * endpoint at a time, so a concurrent reader may see old and new modes mixed.
 */
namespace Wakeline.Services;

/// <summary>The fault mode of each endpoint; read by every request, changed from any thread.</summary>
public sealed class FaultModes
{
    private static readonly ServicesEndpoint[] AllEndpoints = Enum.GetValues<ServicesEndpoint>();

    /// <summary>
    /// Indexed by the endpoint's numeric value, so those must run from 0 without gaps. Fresh zeros
    /// read as FaultMode.Normal.
    /// </summary>
    private readonly int[] _modes = new int[AllEndpoints.Length];

    public FaultMode this[ServicesEndpoint endpoint] => (FaultMode)Volatile.Read(ref _modes[(int)endpoint]);

    public static IReadOnlyList<ServicesEndpoint> Endpoints => AllEndpoints;

    public void Set(ServicesEndpoint endpoint, FaultMode mode) => Volatile.Write(ref _modes[(int)endpoint], (int)mode);

    public void SetAll(FaultMode mode)
    {
        foreach (var endpoint in AllEndpoints) Set(endpoint, mode);
    }

    public void CopyFrom(FaultModes other)
    {
        foreach (var endpoint in AllEndpoints) Set(endpoint, other[endpoint]);
    }

    /// <summary>"configs=normal, info=500, events=normal".</summary>
    public override string ToString() =>
        string.Join(", ", AllEndpoints.Select(e => FaultModeNames.NameOf(e) + "=" + FaultModeNames.NameOf(this[e])));
}
