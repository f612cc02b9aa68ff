using System.Net;

namespace Jointwave.Devices.Discovery;

/// <summary>What a found DNS-SD service speaks; the numbers are those the service records use.</summary>
public enum ServiceType
{
    Unidentified = 0,
    /// <summary>An OSCQuery service ("_oscjson._tcp"), served over TCP.</summary>
    OscQuery = 1,
    /// <summary>A plain OSC service ("_osc._udp").</summary>
    Osc = 2,
}

/// <summary>
/// One service found on the network: its DNS-SD instance name, its host's IPv4 address (null when
/// the host never answered for one), its port and its kind.
/// </summary>
public sealed record ServiceProfile(string Name, IPAddress? Address, int Port, ServiceType ServiceType);
