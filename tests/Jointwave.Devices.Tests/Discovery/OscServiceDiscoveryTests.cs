using System.Collections.Concurrent;
using System.Net;
using Jointwave.Devices.Discovery;
using Jointwave.Tests.Network;
using Makaretu.Dns;
using Xunit;
using Xunit.Abstractions;
using ServiceProfile = Jointwave.Devices.Discovery.ServiceProfile;

namespace Jointwave.Devices.Tests.Discovery;

/// <summary>
/// The discovery against python3-zeroconf in a network of namespaces made for each test: what it
/// finds, what the peer sees of our announcement, and what it does with packets no honest peer sends.
/// </summary>
public sealed class OscServiceDiscoveryTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private bool Skip() => PeerNetwork.CannotRun(output.WriteLine);

    /// <summary>Collects what a discovery reports, with the thread each report came on.</summary>
    private sealed class Reports
    {
        public BlockingCollection<(ServiceProfile Profile, int Thread)> All { get; } = new();

        public void Attach(OscServiceDiscovery discovery)
        {
            discovery.OscServiceAdded += p => All.Add((p, Environment.CurrentManagedThreadId));
            discovery.OscQueryServiceAdded += p => All.Add((p, Environment.CurrentManagedThreadId));
        }

        /// <summary>Takes reports until <paramref name="count"/> have come, then waits <paramref name="quiet"/> more for any extra one.</summary>
        public List<(ServiceProfile Profile, int Thread)> Take(int count, TimeSpan quiet)
        {
            var taken = new List<(ServiceProfile, int)>();
            var deadline = DateTime.UtcNow + Wait;
            while (taken.Count < count && All.TryTake(out var r, Max(deadline - DateTime.UtcNow, TimeSpan.Zero)))
                taken.Add(r);
            while (All.TryTake(out var extra, quiet))
                taken.Add(extra);
            return taken;
        }

        private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
    }

    private static OscServiceDiscovery StartDiscovery(PeerNetwork network, Reports reports, string name = "Jointwave-12345", int maxServices = 100)
    {
        var discovery = new OscServiceDiscovery(name, 9000, new DiscoveryOptions
        {
            InterfaceFilter = PeerNetwork.IsTestInterface,
            MaxServices = maxServices,
        });
        reports.Attach(discovery);
        network.InHost(discovery.Start);
        return discovery;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_with_both_services_is_reported_once_per_type_with_its_address_and_ports(bool clientFirst)
    {
        if (Skip())
            return;
        using var network = PeerNetwork.Create(peers: 1);
        var peer = network.Peers[0];
        var reports = new Reports();
        OscServiceDiscovery? discovery = clientFirst ? null : StartDiscovery(network, reports);
        using var client = network.StartPeer(peer, "publish", "Quest 3|_osc._udp|9000", "Quest 3|_oscjson._tcp|9123");
        client.WaitFor("ready", Wait);
        discovery ??= StartDiscovery(network, reports);
        using (discovery)
        {
            var taken = reports.Take(2, TimeSpan.FromSeconds(2));
            Assert.Equal(
                new[]
                {
                    new ServiceProfile("Quest 3", IPAddress.Parse(peer.Address), 9123, ServiceType.OscQuery),
                    new ServiceProfile("Quest 3", IPAddress.Parse(peer.Address), 9000, ServiceType.Osc),
                }.OrderBy(p => p.ServiceType),
                taken.Select(t => t.Profile).Where(p => p.Name != "Jointwave-12345").OrderBy(p => p.ServiceType));
            Assert.DoesNotContain(taken, t => t.Thread == Environment.CurrentManagedThreadId);
            Assert.Single(taken.Select(t => t.Thread).Distinct());
        }
    }

    [Fact]
    public void The_peer_sees_our_announcement_and_its_goodbye()
    {
        if (Skip())
            return;
        using var network = PeerNetwork.Create(peers: 1);
        using var browser = network.StartPeer(network.Peers[0], "browse", "_osc._udp");
        browser.WaitFor("ready", Wait);
        var discovery = StartDiscovery(network, new Reports(), "Jointwave-54321");
        browser.WaitFor($"added Jointwave-54321 9000 {network.Peers[0].HostAddress}", Wait);
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        discovery.Dispose();
        output.WriteLine($"Dispose took {stopping.Elapsed.TotalMilliseconds:F0} ms");
        browser.WaitFor("removed Jointwave-54321", Wait);
    }

    [Fact]
    public void Every_interface_is_announced_on_and_listened_on()
    {
        if (Skip())
            return;
        using var network = PeerNetwork.Create(peers: 2);
        var browsers = network.Peers.Select(p => network.StartPeer(p, "browse", "_osc._udp")).ToList();
        var clients = network.Peers.Select((p, i) => network.StartPeer(p, "publish", $"Headset {i}|_osc._udp|{9000 + i}")).ToList();
        foreach (var p in browsers.Concat(clients))
            p.WaitFor("ready", Wait);
        var reports = new Reports();
        using var discovery = StartDiscovery(network, reports);

        var found = reports.Take(3, TimeSpan.FromSeconds(1)).Select(t => t.Profile).Where(p => p.Name != "Jointwave-12345").OrderBy(p => p.Name);
        Assert.Equal(
            network.Peers.Select((p, i) => new ServiceProfile($"Headset {i}", IPAddress.Parse(p.Address), 9000 + i, ServiceType.Osc)),
            found);
        for (int i = 0; i < browsers.Count; i++)
            browsers[i].WaitFor(l => l.StartsWith("added Jointwave-12345 9000 ", StringComparison.Ordinal) && l.Contains(network.Peers[i].HostAddress, StringComparison.Ordinal), Wait);
    }

    [Fact]
    public void Without_a_multicast_route_the_discovery_finds_nothing_and_stops_cleanly()
    {
        if (Skip())
            return;
        using var network = PeerNetwork.Create(peers: 0);
        var logged = new ConcurrentQueue<string>();
        var discovery = new OscServiceDiscovery("Jointwave-12345", 9000, new DiscoveryOptions { Log = logged.Enqueue });
        var reports = new Reports();
        reports.Attach(discovery);
        network.InHost(discovery.Start);
        discovery.RefreshServices();
        Assert.Empty(reports.Take(0, TimeSpan.FromSeconds(2)));
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        discovery.Dispose();
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"Dispose took {stopping.Elapsed}");
        output.WriteLine($"Dispose took {stopping.Elapsed.TotalMilliseconds:F0} ms");
        output.WriteLine(string.Join('\n', logged));
    }

    [Fact]
    public void Packets_no_honest_peer_sends_are_ignored_and_a_flood_stays_bounded()
    {
        if (Skip())
            return;
        using var network = PeerNetwork.Create(peers: 1);
        var peer = network.Peers[0];
        var reports = new Reports();
        using var discovery = StartDiscovery(network, reports, maxServices: 20);

        var valid = Announcement("Liar", "_osc._udp", 9000, "liar.local", peer.Address).ToByteArray();
        var junk = new List<byte[]>
        {
            new byte[] { 0x00 },
            Enumerable.Repeat((byte)0xff, 600).ToArray(),
            valid[..(valid.Length / 2)],
            // A label that claims 63 bytes and then the packet ends.
            valid[..12].Concat(new byte[] { 63, (byte)'a', (byte)'b' }).ToArray(),
            // A compression pointer that points at itself.
            valid[..12].Concat(new byte[] { 0xc0, 12, 0, 12, 0, 1 }).ToArray(),
            // A service type we never asked for, and records for names no pointer of ours names.
            Announcement("Other", "_http._tcp", 80, "other.local", peer.Address).ToByteArray(),
            Records(new SRVRecord { Name = "Ghost._osc._udp.local", Target = "ghost.local", Port = 9000 },
                    new ARecord { Name = "ghost.local", Address = IPAddress.Parse(peer.Address) }).ToByteArray(),
            // A pointer to a name of 5 x 63-byte labels and more: longer than DNS allows.
            OversizedPointer(),
            // An instance whose pointer names something outside its service.
            Records(new PTRRecord { Name = "_osc._udp.local", DomainName = "Stray.elsewhere.local" }).ToByteArray(),
        };
        SendRaw(network, peer, junk);

        List<(ServiceProfile Profile, int Thread)> earlier;
        using (var client = network.StartPeer(peer, "publish", "Real|_osc._udp|9000"))
        {
            client.WaitFor("ready", Wait);
            earlier = reports.Take(2, TimeSpan.FromSeconds(1));
            Assert.Equal(
                new[] { new ServiceProfile("Real", IPAddress.Parse(peer.Address), 9000, ServiceType.Osc) },
                earlier.Select(t => t.Profile).Where(p => p.Name != "Jointwave-12345"));
        }

        var flood = Enumerable.Range(0, 300)
            .Select(i => Announcement($"Flood-{i}", "_osc._udp", 10000 + i, $"flood-{i}.local", peer.Address).ToByteArray())
            .ToList();
        SendRaw(network, peer, flood);
        var flooded = reports.Take(20, TimeSpan.FromSeconds(2));
        Assert.All(flooded, f => Assert.StartsWith("Flood-", f.Profile.Name, StringComparison.Ordinal));
        // At most 20 services in all, the real client and our own announcement among them.
        Assert.Equal(20, earlier.Count + flooded.Count);
    }

    private static byte[] OversizedPointer()
    {
        static byte[] Name(params string[] labels) =>
            labels.SelectMany(l => new[] { (byte)l.Length }.Concat(System.Text.Encoding.ASCII.GetBytes(l))).Append((byte)0).ToArray();
        var target = Name([.. Enumerable.Repeat(new string('a', 63), 5), "_osc", "_udp", "local"]);
        var header = new byte[] { 0, 0, 0x84, 0, 0, 0, 0, 1, 0, 0, 0, 0 };
        var fixedPart = new byte[] { 0, 12, 0, 1, 0, 0, 0, 120, (byte)(target.Length >> 8), (byte)target.Length };
        return [.. header, .. Name("_osc", "_udp", "local"), .. fixedPart, .. target];
    }

    private static Message Announcement(string instance, string type, int port, string host, string address)
    {
        var full = $"{instance}.{type}.local";
        return Records(
            new PTRRecord { Name = type + ".local", DomainName = full },
            new SRVRecord { Name = full, Target = host, Port = (ushort)port },
            new ARecord { Name = host, Address = IPAddress.Parse(address) });
    }

    private static Message Records(params ResourceRecord[] records)
    {
        var message = new Message { QR = true, AA = true };
        message.Answers.AddRange(records);
        return message;
    }

    private static void SendRaw(PeerNetwork network, Peer peer, IEnumerable<byte[]> packets)
    {
        // A few at a time on the command line; the script sends each as one datagram.
        foreach (var batch in packets.Chunk(50))
        {
            using var sender = network.StartPeer(peer, "raw", batch.Select(Convert.ToHexString).ToArray());
            sender.WaitFor(l => l.StartsWith("sent ", StringComparison.Ordinal), Wait);
        }
    }
}
