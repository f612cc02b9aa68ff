/*
 * Checks how FindOscVRchat turns service reports into its list of clients. Most tests build one
 * with Offline and call Discovery_OnOscQueryServiceAdded themselves, so reports arrive in exactly
 * the order of the calls. The last test runs real publishers and a browser on a PeerNetwork
 * instead, and returns early where that cannot run. There reports come in their own time, so it
 * polls with WaitUntil before comparing.
 */
using System.Net;
using System.Text.RegularExpressions;
using Jointwave.Devices.Discovery;
using Jointwave.Tests.Network;
using Jointwave.Tracking;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Tracking;

public sealed class FindOscVRchatTests(ITestOutputHelper output)
{
    /// <summary>
    /// Limits each single wait, not the whole network test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>A discovery on no interface at all: nothing reaches the network, reports are fed by hand.</summary>
    private static FindOscVRchat Offline() => new(new DiscoveryOptions { InterfaceFilter = _ => false });

    private static ServiceProfile Osc(string name, int port = 9000, string? ip = "192.0.2.10") =>
        new(name, ip is null ? null : IPAddress.Parse(ip), port, ServiceType.Osc);

    private static ServiceProfile OscQuery(string name, int port) => new(name, IPAddress.Parse("192.0.2.10"), port, ServiceType.OscQuery);

    /// <summary>
    /// Each row holds the reason, the reports in order and the expected "name:port" entries. A name
    /// and port can be taken once, whatever the type: Quest on 9123 and 9000 are two keys, so the
    /// OSC one is listed, but with both on 9000 the OSCQuery report takes the key and the list
    /// stays empty.
    /// </summary>
    public static TheoryData<string, ServiceProfile[], string[]> Filings => new()
    {
        { "both services of one client give one entry", [OscQuery("Quest", 9123), Osc("Quest")], ["Quest:9000"] },
        { "an OSCQuery service alone is no client", [OscQuery("Quest", 9123)], [] },
        { "other copies of this application are skipped", [Osc("Jointwave-12345"), Osc("Jointwave-99998", 9001)], [] },
        { "two clients in the order reported", [Osc("B"), Osc("A", 9001)], ["B:9000", "A:9001"] },
        { "a second report with the same name and port is dropped", [Osc("Quest", ip: "192.0.2.10"), Osc("Quest", ip: "192.0.2.99")], ["Quest:9000"] },
        { "the OSCQuery report takes the name and port first", [OscQuery("Quest", 9000), Osc("Quest")], [] },
        { "the same name on another port is another entry", [Osc("Quest"), Osc("Quest", 9001)], ["Quest:9000", "Quest:9001"] },
    };

    [Theory]
    [MemberData(nameof(Filings))]
    public void Found_services_are_filed_by_name_port_and_type(string why, ServiceProfile[] reports, string[] expected)
    {
        using var find = Offline();
        foreach (var r in reports)
            find.Discovery_OnOscQueryServiceAdded(r);
        // Expected entries must survive a refresh as well as be added by the reports.
        find.RefreshServices();
        // SequenceEqual compares order too, so B before A is part of the check.
        Assert.True(expected.SequenceEqual(find.discoveredDevices.Select(d => $"{d.Name}:{d.Port}")), why);
    }

    [Fact]
    public void Our_own_name_is_drawn_once_and_never_listed()
    {
        using var find = Offline();
        Assert.Matches(new Regex("^Jointwave-[1-9][0-9]{4}$"), find.ServiceName);
        // The pattern alone would let 99999 through; the highest number allowed here is 99998.
        Assert.InRange(int.Parse(find.ServiceName["Jointwave-".Length..], System.Globalization.CultureInfo.InvariantCulture), 10000, 99998);
        find.Discovery_OnOscQueryServiceAdded(Osc(find.ServiceName));
        Assert.Empty(find.discoveredDevices);
    }

    [Fact]
    public void Readers_get_copies_that_later_reports_leave_alone()
    {
        using var find = Offline();
        find.Discovery_OnOscQueryServiceAdded(Osc("A"));
        // Taken between the two reports: a live list would hold two entries by the time it is
        // checked.
        var copy = find.discoveredDevices;
        find.Discovery_OnOscQueryServiceAdded(Osc("B"));
        Assert.Single(copy);
        Assert.Equal(2, find.discoveredDevices.Count);
    }

    [Fact]
    public void Real_clients_are_listed_in_order_and_copies_of_this_application_never()
    {
        if (PeerNetwork.CannotRun(output.WriteLine))
            return;
        using var network = PeerNetwork.Create(peers: 1);
        var peer = network.Peers[0];
        using var find = network.InHost(() => new FindOscVRchat(new DiscoveryOptions { InterfaceFilter = PeerNetwork.IsTestInterface }));
        using var browser = network.StartPeer(peer, "browse", "_osc._udp");
        // The peer must see the host's own service on port 9000 before anything is published,
        // which shows that the two sides can reach each other.
        browser.WaitFor(l => l.StartsWith($"added {find.ServiceName} 9000 ", StringComparison.Ordinal), Wait);

        const string markup = "<color=#ff0000>x</color>";
        using var first = network.StartPeer(peer, "publish", "Quest|_osc._udp|9000", "Quest|_oscjson._tcp|9123", "Jointwave-12345|_osc._udp|9000");
        WaitUntil(() => find.discoveredDevices.Count >= 1);
        // Published only once the first client is listed, so the expected order does not depend on
        // network timing.
        using var second = network.StartPeer(peer, "publish", markup + "|_osc._udp|9002");
        WaitUntil(() => find.discoveredDevices.Count >= 2);
        // Services that must not be listed give no signal to wait for, so a late wrong entry gets
        // this long to appear.
        Thread.Sleep(1500);

        var address = IPAddress.Parse(peer.Address);
        Assert.Equal(
            new[] { new ServiceProfile("Quest", address, 9000, ServiceType.Osc), new ServiceProfile(markup, address, 9002, ServiceType.Osc) },
            find.discoveredDevices);
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns without sleeping;
    /// otherwise it fails the test once Wait has passed.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(50);
        }
    }
}
