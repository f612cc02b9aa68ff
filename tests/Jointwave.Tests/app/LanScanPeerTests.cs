/*
 * Runs the settings panel's device scan over real multicast discovery between network namespaces,
 * with outside processes announcing and browsing services. The panel's CreateDiscovery is replaced
 * so that the discovery is made inside the host namespace, and this must happen before the toggle
 * starts the scan. Frames use a fake clock while the network runs in real time, so RunUntil keeps
 * the two at a similar pace. Where the namespaces cannot be set up, the tests return early.
 */
using Jointwave.App;
using Jointwave.Devices.Discovery;
using Jointwave.Engine.Ui;
using Jointwave.Settings;
using Jointwave.Tests.Network;
using Jointwave.Tests.Pipeline;
using Jointwave.Tracking;
using Xunit;
using Xunit.Abstractions;
using P = Jointwave.App.PoseTrackingConfig;

namespace Jointwave.Tests.App;

/// <summary>The settings panel's scan against VR clients played by python3-zeroconf in namespaces of the test's own.</summary>
[Collection(PipelineCollection.Name)]
public sealed class LanScanPeerTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void Two_real_clients_are_listed_in_order_literally_and_the_panel_withdraws_its_announcement_on_closing()
    {
        if (PeerNetwork.CannotRun(output.WriteLine))
            return;
        using var network = PeerNetwork.Create(peers: 1);
        var peer = network.Peers[0];
        // An address is stored before the app is built, so the later check can show that listing
        // devices does not overwrite the user's entry.
        using var app = new AppSceneWorld(beforeBuild: _ => AppSettings.DeviceIP.Value = "10.0.0.5");
        var panel = app.OpenSettings();
        // Null until the panel calls the factory, which happens when the toggle is turned on; it
        // may be read after that.
        FindOscVRchat? made = null;
        panel.CreateDiscovery = () => made = network.InHost(() => new FindOscVRchat(new DiscoveryOptions { InterfaceFilter = PeerNetwork.IsTestInterface }));
        // The browser starts before the scan, so it sees the panel's announcement appear and later
        // disappear.
        using var browser = network.StartPeer(peer, "browse", "_osc._udp");
        browser.WaitFor("ready", Wait);

        const string markup = "<color=#ff0000>x</color>";
        // The third service carries the app's own name prefix and must be missing from the rows.
        // Quest is announced under two service types but is expected once, with its OSC port 9000.
        using var first = network.StartPeer(peer, "publish", "Quest|_osc._udp|9000", "Quest|_oscjson._tcp|9123", "Jointwave-12345|_osc._udp|9000");
        first.WaitFor("ready", Wait);
        app.Control<Toggle>(panel, P._FindQuestToggle).IsOn = true;
        RunUntil(app, () => made!.discoveredDevices.Count >= 1);
        using var second = network.StartPeer(peer, "publish", markup + "|_osc._udp|9002");
        second.WaitFor("ready", Wait);
        // The scan's clock stands still meanwhile, so the second client is in before any check.
        var deadline = DateTime.UtcNow + Wait;
        while (made!.discoveredDevices.Count < 2 && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        // The refresh stops repeating when the scan has ended, so the rows are final from here on.
        RunUntil(app, () => !panel.IsInvoking(nameof(P.FindQuestRefresh)));

        var rows = panel.ListedRows.Select(r => r.GetComponent<RowDataManager>()!).ToList();
        Assert.Equal(
            [new IPdata("Quest", peer.Address, "9000"), new IPdata(markup, peer.Address, "9002")],
            rows.Select(r => r.Data));
        // The name must appear as typed, with rich text off; otherwise a client could style the
        // list through its name.
        Assert.Equal(markup, rows[1]._txtName!.Text);
        Assert.False(rows[1]._txtName!.RichText);
        Assert.Equal("10.0.0.5", app.Control<InputField>(panel, P._DeviceIpPath).Text);

        browser.WaitFor(l => l.StartsWith($"added {made!.ServiceName} 9000 ", StringComparison.Ordinal), Wait);
        panel.Exit();
        app.Step();
        Assert.True(panel.IsDestroyed);
        browser.WaitFor($"removed {made!.ServiceName}", Wait);
    }

    [Fact]
    public void Without_a_multicast_route_the_scan_ends_with_the_not_found_message()
    {
        if (PeerNetwork.CannotRun(output.WriteLine))
            return;
        using var network = PeerNetwork.Create(peers: 0);
        using var app = new AppSceneWorld();
        var panel = app.OpenSettings();
        panel.CreateDiscovery = () => network.InHost(() => new FindOscVRchat());
        app.Control<Toggle>(panel, P._FindQuestToggle).IsOn = true;
        // These are seconds of the app's clock, enough for the scan to run out and put up its
        // message.
        app.Run(11.2);
        Assert.False(panel.IsInvoking(nameof(P.FindQuestRefresh)));
        Assert.Contains(P.NotFoundMessage, app.Control<Label>(panel, P._MessageTextPath).Text, StringComparison.Ordinal);
        panel.Exit();
        app.Step();
        Assert.True(panel.IsDestroyed);
    }

    /// <summary>Runs frames on the fake clock at about real speed, so that the discovery's real time keeps up.</summary>
    private static void RunUntil(AppSceneWorld app, Func<bool> done)
    {
        // The limit is in real time, so a condition that is not met fails the test instead of
        // hanging it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            app.Step();
            Thread.Sleep(15);
        }
    }
}
