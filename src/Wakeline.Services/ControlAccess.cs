using System.Net;

namespace Wakeline.Services;

/// <summary>The control endpoint answers only callers on this machine.</summary>
public static class ControlAccess
{
    public static bool Allows(IPAddress? remote)
    {
        if (remote == null) return false;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        return IPAddress.IsLoopback(remote);
    }
}
