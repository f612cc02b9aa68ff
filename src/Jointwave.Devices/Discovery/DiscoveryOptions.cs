using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Jointwave.Devices.Discovery;

/// <summary>Where and how far an <see cref="OscServiceDiscovery"/> looks.</summary>
public sealed record DiscoveryOptions
{
    /// <summary>
    /// The interfaces to announce and listen on. The default takes every interface that is up,
    /// can multicast and has an IPv4 address, loopback excepted.
    /// </summary>
    public Func<NetworkInterface, bool> InterfaceFilter { get; init; } = IsMulticastIPv4Interface;

    /// <summary>
    /// The most service instances reported and being resolved, of both kinds together. Announcements
    /// past it are dropped, so a flood of them costs bounded memory.
    /// </summary>
    public int MaxServices { get; init; } = 100;

    /// <summary>How long a service whose port is known waits for its host's address before it is reported without one.</summary>
    public TimeSpan AddressWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Where the discovery's own log lines go (start-up failures, dropped announcements); none when null.</summary>
    public Action<string>? Log { get; init; }

    public static bool IsMulticastIPv4Interface(NetworkInterface nic) =>
        nic.OperationalStatus == OperationalStatus.Up
        && nic.SupportsMulticast
        && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback
        && nic.GetIPProperties().UnicastAddresses.Any(a => a.Address.AddressFamily == AddressFamily.InterNetwork);
}
