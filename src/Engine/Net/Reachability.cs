using System.Net;
using System.Net.NetworkInformation;

namespace Moxaro.Engine.Net;

/// <summary>Samples whether the game server can be reached; tests set the answer.</summary>
/// <remarks>
/// A desktop has no carrier network: any non-loopback interface that is up counts as a local network. A server on
/// the loopback address is always reachable, so a machine without a network still reaches a local test server.
/// </remarks>
public static class Reachability
{
    /// <summary>When set, every sample answers this instead of looking at the interfaces.</summary>
    public static NetworkReachability? Override { get; set; }

    /// <summary>Takes a sample for a server at <paramref name="serverUrl"/> (null or unparsable: any server).</summary>
    public static NetworkReachability Sample(string? serverUrl = null)
    {
        if (Override is { } fixedAnswer) return fixedAnswer;
        if (IsLoopback(serverUrl)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
            // Interfaces that cannot be listed count as none.
        }
        return NetworkReachability.NotReachable;
    }

    private static bool IsLoopback(string? serverUrl)
    {
        if (string.IsNullOrEmpty(serverUrl) || !Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
