using Jointwave.Devices.Discovery;
using Jointwave.Engine;

namespace Jointwave.Tracking;

/// <summary>
/// Finds the VR client on the local network: collects the OSC services announced there that are
/// not instances of this application, while announcing an OSC service of its own under a random
/// "Jointwave-" name (nothing listens on its port; the announcement only lets other copies of the
/// application skip this one).
/// </summary>
/// <remarks>
/// Found services arrive on the discovery thread and are filed under the object's lock; the
/// readers on the main thread take copies under the same lock. <see cref="discoveredDevices"/> only
/// grows: a client that leaves the network stays in it. Dispose withdraws the announcement and
/// stops listening; the settings panel does it when it is destroyed.
/// </remarks>
#pragma warning disable IDE1006 // The field names are those the scan reads.
public sealed class FindOscVRchat : IDisposable
{
    public const string serverNamePrefix = "Jointwave-";

    /// <summary>The port our own announcement names.</summary>
    public const int AnnouncedPort = 9000;

    private readonly object _lock = new();
    private readonly OscServiceDiscovery _oscQuery;
    private readonly HashSet<(string Name, int Port)> _profiles = new();
    private readonly List<ServiceProfile> _discoveredDevices = new();

    /// <summary>Starts announcing and listening, on the interfaces <paramref name="options"/> allows (all IPv4 multicast ones by default).</summary>
    public FindOscVRchat(DiscoveryOptions? options = null)
    {
        options ??= new DiscoveryOptions();
        if (options.Log is null)
            options = options with { Log = Log.Warning };
        ServiceName = DrawServiceName(Random.Shared);
        _oscQuery = new OscServiceDiscovery(ServiceName, AnnouncedPort, options);
        _oscQuery.OscQueryServiceAdded += Discovery_OnOscQueryServiceAdded;
        _oscQuery.OscServiceAdded += Discovery_OnOscQueryServiceAdded;
        _oscQuery.Start();
    }

    /// <summary>The name of our own announcement: the prefix and a number from 10000 to 99998.</summary>
    public string ServiceName { get; }

    /// <summary>A copy, taken under the object's lock, of the VR clients found so far in the order found.</summary>
    public IReadOnlyList<ServiceProfile> discoveredDevices
    {
        get
        {
            lock (_lock)
                return _discoveredDevices.ToArray();
        }
    }

    private static string DrawServiceName(Random random) => serverNamePrefix + random.Next(10000, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Files one found service: ours and any other with a name and port seen before are dropped;
    /// an OSC service not named like this application is a VR client.
    /// </summary>
    public void Discovery_OnOscQueryServiceAdded(ServiceProfile profile)
    {
        lock (_lock)
        {
            if (profile.Name == ServiceName)
                return;
            if (!_profiles.Add((profile.Name, profile.Port)))
                return;
            if (profile.ServiceType == ServiceType.Osc && !profile.Name.StartsWith(serverNamePrefix, StringComparison.Ordinal))
                _discoveredDevices.Add(profile);
        }
    }

    /// <summary>Asks the network again for services; anything found still comes only through the discovery's reports.</summary>
    public void RefreshServices()
    {
        lock (_lock)
            _oscQuery.RefreshServices();
    }

    public void Dispose() => _oscQuery.Dispose();
}
