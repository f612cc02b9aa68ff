/*
 * Drives the settings panel's search for OSC clients on a simulated clock and checks what the user
 * sees and what gets stored. The constructor captures the log, opens the panel and swaps in a
 * discovery factory whose product listens on no interface. A test then turns the toggle on with
 * StartScan, passes profiles to the discovery's handler through Found, advances the scene with Run
 * and reads the label, message, fields, rows and settings. StartScan has to come before Found,
 * because the factory fills _discovery during the scan's start. The run lengths bracket the scan's
 * limits: 3.9 and 5.1 seconds around the four-second rule, 9.9 and 11.1 around the ten-second one.
 */
using System.Net;
using System.Text.RegularExpressions;
using Jointwave.App;
using Jointwave.Devices.Discovery;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tracking;
using Xunit;
using P = Jointwave.App.PoseTrackingConfig;

namespace Jointwave.Tests.App;

/// <summary>
/// The settings panel's LAN scan on the fake clock, with a discovery that listens on no interface
/// and is handed its reports by the test.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class LanScanTests : IDisposable
{
    private readonly AppSceneWorld _app = new(beforeBuild: _ =>
    {
        AppSettings.DeviceIP.Value = "10.0.0.5";
        AppSettings.DevicePort.Value = "9100";
    });
    private readonly MemoryLogSink _log = new();
    private readonly IDisposable _capture;
    private readonly P _panel;
    /// <summary>
    /// Null until the first scan asks the factory for a discovery. Found dereferences it without a
    /// check, so a test that reports a client before scanning fails there.
    /// </summary>
    private FindOscVRchat? _discovery;
    /// <summary>
    /// Counts factory calls, so that a test can tell a reused discovery from a new one.
    /// </summary>
    private int _discoveriesMade;

    public LanScanTests()
    {
        _capture = Log.Capture(_log);
        _panel = _app.OpenSettings();
        // The filter refuses every interface, which leaves Found as the source of clients and
        // keeps the results independent of the machine's network. The factory has to be replaced
        // before the first scan, since that is when the panel calls it.
        _panel.CreateDiscovery = () =>
        {
            _discoveriesMade++;
            return _discovery = new FindOscVRchat(new DiscoveryOptions { InterfaceFilter = _ => false });
        };
    }

    public void Dispose()
    {
        _capture.Dispose();
        // A test may end without having scanned, hence the null check.
        _discovery?.Dispose();
        _app.Dispose();
    }

    private Toggle ScanToggle => _app.Control<Toggle>(_panel, P._FindQuestToggle);
    private string ToggleLabel => _panel.Object.FindComponent<Label>(P._FindQuestToggle + "/Label").Text;
    private bool MessageShown => _panel.Object.Find(P._MessagePanelPath)!.ActiveSelf;
    private string MessageText => _app.Control<Label>(_panel, P._MessageTextPath).Text;
    private string DeviceIP => _app.Control<InputField>(_panel, P._DeviceIpPath).Text;
    private string DevicePort => _app.Control<InputField>(_panel, P._DevicePortPath).Text;
    private Transform ListBox => _panel._DeviceListObject!;
    /// <summary>
    /// The scan has no flag of its own here: it counts as running for as long as the panel's
    /// repeating refresh call is scheduled.
    /// </summary>
    private bool Scanning => _panel.IsInvoking(nameof(P.FindQuestRefresh));

    /// <summary>
    /// A null ip builds a profile without an address, the case that the panel has to leave out of
    /// its results.
    /// </summary>
    private static ServiceProfile Client(string name, string? ip, int port = 9000) =>
        new(name, ip is null ? null : IPAddress.Parse(ip), port, ServiceType.Osc);

    /// <summary>
    /// Calls the handler directly, in argument order and without advancing the clock, so the
    /// clients are known before the next Run.
    /// </summary>
    private void Found(params ServiceProfile[] clients)
    {
        foreach (var c in clients)
            _discovery!.Discovery_OnOscQueryServiceAdded(c);
    }

    /// <summary>The message without its colour tag, which the animation changes.</summary>
    private string Message => Regex.Replace(MessageText, "^<color=#ff[0-9a-f]{2}00>(.*)</color>$", "$1", RegexOptions.Singleline);

    /// <summary>
    /// The label is checked without a step in between, so it must change within the toggle's own
    /// handler. Calling this again for a rescan works because a finished scan has set the toggle
    /// back to off.
    /// </summary>
    private void StartScan()
    {
        ScanToggle.IsOn = true;
        Assert.Equal(P.ScanningLabel, ToggleLabel);
    }

    [Fact]
    public void One_client_stops_the_scan_at_the_first_check_after_four_seconds_and_fills_the_address()
    {
        StartScan();
        Assert.True(MessageShown);
        Assert.Equal(P.SearchingMessage, Message);
        Found(Client("Quest", "10.0.0.7", 9002));

        // The client is already known, yet the scan must not stop before four seconds. The next
        // 1.2 seconds bring the total to 5.1, enough to include the first check after that mark.
        _app.Run(3.9);
        Assert.True(Scanning);
        _app.Run(1.2);
        Assert.False(Scanning);
        Assert.Equal(P.ScanLabel, ToggleLabel);
        Assert.False(ScanToggle.IsOn);
        Assert.Equal(P.OneFoundMessage, Message);
        // The same address has to arrive in three places: the visible fields, the stored settings
        // and the driver that sends the data.
        Assert.Equal(("10.0.0.7", "9002"), (DeviceIP, DevicePort));
        Assert.Equal(("10.0.0.7", "9002"), (AppSettings.DeviceIP.Value, AppSettings.DevicePort.Value));
        Assert.Equal(("10.0.0.7", "9002"), (_app.World.Scene.Driver.deviceIP, _app.World.Scene.Driver.devicePort));
        Assert.False(ListBox.Object.ActiveSelf);
        Assert.True(_panel._isChanged);

        var lines = _log.Entries.Select(e => e.Message).Where(m => m.StartsWith("OSCQuery:", StringComparison.Ordinal)).ToList();
        Assert.Equal("OSCQuery: start scanning.", lines[0]);
        Assert.Equal(["OSCQuery: stop scanning.", "OSCQuery: found 1 devices."], lines[^2..]);
        Assert.All(lines[1..^2], l => Assert.Equal("OSCQuery: refresh services.", l));
        // Taking off the start, stop and result lines leaves the refresh lines: a log of seven
        // lines means four refreshes. The range allows for a refresh that falls just inside or
        // outside the scan.
        Assert.InRange(lines.Count - 3, 3, 4);
    }

    [Fact]
    public void Nothing_found_stops_at_the_first_check_after_ten_seconds_and_leaves_the_fields()
    {
        StartScan();
        _app.Run(9.9);
        Assert.True(Scanning);
        _app.Run(1.2);
        Assert.False(Scanning);
        Assert.Equal(P.NotFoundMessage, Message);
        Assert.True(MessageShown);
        // An empty result must not overwrite the address that was there before the scan.
        Assert.Equal(("10.0.0.5", "9100"), (DeviceIP, DevicePort));
        Assert.Equal("10.0.0.5", AppSettings.DeviceIP.Value);
        Assert.Contains("OSCQuery: found 0 devices.", _log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_rescan_without_a_new_client_runs_the_full_ten_seconds_and_shows_the_same_result()
    {
        StartScan();
        Found(Client("Quest", "10.0.0.7"));
        _app.Run(5.1);
        Assert.False(Scanning);
        _app.Control<InputField>(_panel, P._DeviceIpPath).Text = "10.0.0.99";

        StartScan();
        // The client from the first scan does not shorten this one, although it still counts in
        // the result. Only a newly reported client lets a scan end at the four-second mark.
        _app.Run(9.9);
        Assert.True(Scanning);
        _app.Run(1.2);
        Assert.False(Scanning);
        Assert.Equal(P.OneFoundMessage, Message);
        Assert.Equal("10.0.0.7", DeviceIP);
        // Both scans share one discovery, which is how the second can report a client that was
        // announced during the first.
        Assert.Equal(1, _discoveriesMade);
    }

    [Fact]
    public void A_new_client_ends_a_rescan_after_four_seconds()
    {
        StartScan();
        Found(Client("A", "10.0.0.7"));
        _app.Run(5.1);
        StartScan();
        // B is new and ends the scan early, while A is still known from before, so the result is
        // two rows and not one.
        Found(Client("B", "10.0.0.8"));
        _app.Run(5.1);
        Assert.False(Scanning);
        Assert.Equal(P.SeveralFoundMessage, Message);
        Assert.Equal(2, _panel.ListedRows.Count);
    }

    /// <summary>
    /// The expected heights follow 150 plus 75 for each row, with a ceiling of 500. Four clients
    /// give 150 + 300 = 450; five would give 525 and are held at 500, as are nine.
    /// </summary>
    [Theory]
    [InlineData(2, 300)]
    [InlineData(3, 375)]
    [InlineData(4, 450)]
    [InlineData(5, 500)]
    [InlineData(9, 500)]
    public void Several_clients_are_listed_in_order_in_alternating_rows_under_a_box_of_their_height(int clients, float height)
    {
        StartScan();
        Found(Enumerable.Range(0, clients).Select(i => Client($"Headset {i}", $"10.0.1.{i + 1}", 9000 + i)).ToArray());
        _app.Run(5.1);

        Assert.Equal(P.SeveralFoundMessage, Message);
        Assert.True(ListBox.Object.ActiveInHierarchy);
        Assert.Equal(height, ListBox.Rect.Height, 0.01f);
        var rows = _panel.ListedRows.Select(r => r.GetComponent<RowDataManager>()!).ToList();
        Assert.Equal(clients, rows.Count);
        for (int i = 0; i < clients; i++)
        {
            Assert.True(rows[i].Object.ActiveInHierarchy);
            Assert.Equal(new IPdata($"Headset {i}", $"10.0.1.{i + 1}", (9000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)), rows[i].Data);
            Assert.Equal(($"Headset {i}", $"10.0.1.{i + 1}"), (rows[i]._txtName!.Text, rows[i]._txtIP!.Text));
            Assert.Equal(i % 2 == 0 ? RowDataManager.EvenRowColor : RowDataManager.OddRowColor, rows[i]._imgBackground!.Color);
        }
        // The list replaces nothing by itself.
        Assert.Equal(("10.0.0.5", "9100"), (DeviceIP, DevicePort));
    }

    [Fact]
    public void A_tapped_row_fills_and_stores_the_address_and_a_second_tap_writes_nothing_new()
    {
        StartScan();
        Found(Client("A", "10.0.1.1", 9001), Client("B", "10.0.1.2", 9002));
        _app.Run(5.1);
        var second = _panel.ListedRows[1].GetComponent<RowDataManager>()!;

        second.Object.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("10.0.1.2", "9002"), (DeviceIP, DevicePort));
        Assert.Equal(("10.0.1.2", "9002"), (AppSettings.DeviceIP.Value, AppSettings.DevicePort.Value));

        // Any further write would replace the marker, so its survival shows that choosing the same
        // row again stores nothing.
        AppSettings.DeviceIP.Value = "marker";
        second.setData();
        Assert.Equal("marker", AppSettings.DeviceIP.Value);
    }

    [Fact]
    public void Names_from_the_network_are_drawn_as_plain_text()
    {
        // The names contain tags that a rich-text label would interpret. Each row must keep them
        // unchanged as text and have rich text turned off, so that a device's name cannot style
        // the list.
        const string markup = "<color=#ff0000>x</color>";
        StartScan();
        Found(Client(markup, "10.0.1.1"), Client("<b>bold</b>", "10.0.1.2"));
        _app.Run(5.1);
        var names = _panel.ListedRows.Select(r => r.GetComponent<RowDataManager>()!._txtName!).ToList();
        Assert.Equal([markup, "<b>bold</b>"], names.Select(n => n.Text));
        Assert.All(names, n => Assert.False(n.RichText));
    }

    [Theory]
    [InlineData(new[] { "10.0.1.1", null }, "10.0.1.1")]
    [InlineData(new[] { null, "10.0.1.2" }, "10.0.1.2")]
    [InlineData(new string?[] { null }, "10.0.0.5")]
    public void A_client_without_an_address_is_left_out_and_never_empties_the_stored_one(string?[] addresses, string expectedIp)
    {
        StartScan();
        Found(addresses.Select((a, i) => Client($"C{i}", a, 9000 + i)).ToArray());
        // Long enough for the ten-second limit too, because the case without a usable address may
        // run that far.
        _app.Run(11.2);
        Assert.False(Scanning);
        Assert.Empty(_panel.ListedRows);
        Assert.Equal(expectedIp, DeviceIP);
        Assert.Equal(expectedIp, AppSettings.DeviceIP.Value);
    }

    [Fact]
    public void Turning_the_toggle_off_clears_the_message_but_the_scan_runs_on_to_its_result()
    {
        StartScan();
        Found(Client("A", "10.0.1.1"), Client("B", "10.0.1.2"));
        // Switching off hides the message but does not cancel the scheduled refresh, so the result
        // still appears and brings the message back.
        ScanToggle.IsOn = false;
        Assert.False(MessageShown);
        Assert.True(Scanning);
        _app.Run(5.1);
        Assert.False(Scanning);
        Assert.True(MessageShown);
        Assert.Equal(2, _panel.ListedRows.Count);

        // A new scan takes the old list away before anything else.
        StartScan();
        Assert.Empty(_panel.ListedRows);
        Assert.False(ListBox.Object.ActiveSelf);
    }

    [Fact]
    public void The_message_fades_from_red_to_yellow_in_sixteen_levels_and_then_stops()
    {
        StartScan();
        // The message starts with "<color=#ff", which is ten characters, so positions 10 and 11
        // hold the two hex digits of the green part. Red stays at ff, and raising green turns the
        // text yellow.
        var levels = new List<string> { MessageText[10..12] };
        for (int frame = 0; frame < 60; frame++)
        {
            _app.Step();
            var level = MessageText[10..12];
            // Neighbouring frames can show the same level, so a level is recorded only when it
            // differs from the last one.
            if (level != levels[^1])
                levels.Add(level);
        }
        // Sixteen steps of 17 cover the whole byte: 0 gives 00, 1 gives 11 and 15 gives ff.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => (i * 17).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)), levels);
        Assert.False(_panel.IsInvoking(nameof(P.StartScanMessageRefresh)));
        Assert.Equal($"<color=#ffff00>{P.SearchingMessage}</color>", MessageText);
    }

    [Fact]
    public void Closing_the_panel_ends_the_scan_and_the_animation_and_disposes_the_discovery()
    {
        StartScan();
        Found(Client("A", "10.0.1.1"), Client("B", "10.0.1.2"));
        _app.Run(5.1);
        // The second scan is started so that both the refresh and the message animation are
        // scheduled when the panel closes.
        StartScan();
        Assert.True(_panel.IsInvoking(nameof(P.StartScanMessageRefresh)));

        _panel.Exit();
        Assert.False(Scanning);
        Assert.False(_panel.IsInvoking(nameof(P.StartScanMessageRefresh)));
        Assert.Empty(_panel.ListedRows);
        Assert.Equal(P.ScanLabel, ToggleLabel);
        // The calls, rows and label are cleaned up within Exit itself, while the panel counts as
        // destroyed after the next step.
        _app.Step();
        Assert.True(_panel.IsDestroyed);
        Assert.Contains("OSCQuery: stop scanning.", _log.Entries.Select(e => e.Message));
    }
}
