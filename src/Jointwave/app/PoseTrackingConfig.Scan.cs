using System.Globalization;
using Jointwave.Devices.Discovery;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Tracking;

namespace Jointwave.App;

/// <summary>
/// The LAN scan of the settings panel: the scan toggle starts the VR client discovery, a
/// fading status message shows while it runs, and a check once a second stops it after 10 s, or
/// after 4 s as soon as more clients are known than at the last stop. One client found fills the
/// device IP and port; several are listed, and a tapped row fills them.
/// </summary>
/// <remarks>
/// The discovery is made at the panel's first scan and disposed with the panel, which withdraws
/// our announcement. Clients without an address are left out: filling the IP field with nothing
/// would only overwrite the stored address.
/// </remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public sealed partial class PoseTrackingConfig
{
    public const string _FindQuestScanButton = AppRows + "NewScan";
    public const string _FindQuestToggle = AppRows + "NewScan/Toggle";
    public const string _MessagePanelPath = AppRows + "Message";
    public const string _MessageTextPath = AppRows + "Message/Text";

    public const string ScanLabel = "Scan";
    public const string ScanningLabel = "Scanning...";
    public const string SearchingMessage = "Seaching for VRChat in your local network.\nPlease wait...";
    public const string NotFoundMessage = "Unable to find VRChat.\nPlease retry or check manually per instructions.";
    public const string OneFoundMessage = "Great news! Device with VRChat has been located successfully.";
    public const string SeveralFoundMessage = "We found a few devices with VRChat.\nSelect yours from the list.";

    /// <summary>The scan stops at the first check after this long.</summary>
    public const double ScanMillisecondsMax = 10_000;

    /// <summary>After this long, a check that sees more clients than at the last stop ends the scan.</summary>
    public const double ScanMillisecondsWithNewDevice = 4_000;

    public const float ListRowHeight = 75;
    public const float ListChromeHeight = 150;
    public const float ListHeightMax = 500;

    /// <summary>The colour step of the message: red (#ff0000) rises to yellow (#ffff00) in 16 levels.</summary>
    public const int MessageColourStep = 17;

    // The message fades in refreshes 1/30 s apart (the single-precision value nearest to it).
    private const float MessageRefreshSeconds = 1f / 30f;

    private Toggle? _findQuestTracker;
    private Label? _txtMessage;
    private HorizontalLayoutGroup? _ScanButton;
    private HorizontalLayoutGroup? _MessagePanel;

    /// <summary>The device list box; its height follows the number of clients listed.</summary>
    public Transform? _DeviceListObject;

    /// <summary>The row every listed client is copied from.</summary>
    public RowDataManager? rowTemplate;

    /// <summary>The parent of the listed rows.</summary>
    public Transform? scrollviewContent;

    /// <summary>The header of the name column.</summary>
    public SceneObject? deviceNameHeader;

    /// <summary>Whether the list shows the clients' service names.</summary>
    public bool canDisplayDeviceNameOnList;

    private FindOscVRchat? findOsc;
    private DateTime findQuestStartTime = DateTime.MinValue;
    private int findQuestStartDiscoveredDevices;
    private readonly List<SceneObject> _deviceList = new();
    private int scanMessageDisplayStep;
    private string scanMessageDisplayMessage = "";

    /// <summary>Makes the discovery at the first scan; tests hand in one on a network of their own.</summary>
    public Func<FindOscVRchat> CreateDiscovery { get; set; } = () => new FindOscVRchat();

    /// <summary>The rows shown now, in list order.</summary>
    public IReadOnlyList<SceneObject> ListedRows => _deviceList;

    private Label ToggleLabel => _findQuestTracker!.Object.FindComponent<Label>("Label");

    private void InitializeScanButton()
    {
        _ScanButton = Control<HorizontalLayoutGroup>(_FindQuestScanButton);
        _MessagePanel = Control<HorizontalLayoutGroup>(_MessagePanelPath);
        _txtMessage = Control<Label>(_MessageTextPath);
        _MessagePanel.Object.SetActive(false);
        _txtMessage.Text = "";

        _findQuestTracker = Control<Toggle>(_FindQuestToggle);
        _findQuestTracker.SetIsOnWithoutNotify(false);
        _findQuestTracker.OnValueChanged.AddListener(FindQuestScan);

        ToggleLabel.Text = ScanLabel;
        _ScanButton.Object.SetActive(true);
    }

    public void FindQuestScan(bool on)
    {
        clearDeviceList();
        if (!on)
            return; // A running scan goes on to its stop rule.
        ToggleLabel.Text = ScanningLabel;
        _MessagePanel!.Object.SetActive(true);
        StartScanMessage(SearchingMessage);
        FindQuestScanningStart();
        MarkChanged();
    }

    public void FindQuestScanningStart()
    {
        findOsc ??= CreateDiscovery();
        // Turned on again while a scan runs: that scan starts over instead of running twice.
        CancelInvoke(nameof(FindQuestRefresh));
        InvokeRepeating(nameof(FindQuestRefresh), 1f, 1f);
        findQuestStartTime = Engine.Clock.UtcNow;
        Log.Info("OSCQuery: start scanning.");
    }

    public void FindQuestRefresh()
    {
        double elapsed = (Engine.Clock.UtcNow - findQuestStartTime).TotalMilliseconds;
        var devices = FoundDevices();
        int n = devices.Count;
        bool stop = elapsed > ScanMillisecondsMax || (elapsed > ScanMillisecondsWithNewDevice && n > findQuestStartDiscoveredDevices);
        if (!stop)
        {
            Log.Info("OSCQuery: refresh services.");
            findOsc!.RefreshServices();
            return;
        }

        FindQuestScanningStop();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"OSCQuery: found {n} devices."));
        _MessagePanel!.Object.SetActive(true);
        if (n == 0)
        {
            StartScanMessage(NotFoundMessage);
            return;
        }
        if (n == 1)
        {
            StartScanMessage(OneFoundMessage);
            // Through the fields' own handlers, so the driver and the stored address follow.
            _deviceIP!.Text = AddressText(devices[0]);
            _devicePort!.Text = PortText(devices[0]);
            return;
        }

        StartScanMessage(SeveralFoundMessage);
        deviceNameHeader?.SetActive(canDisplayDeviceNameOnList);
        var box = _DeviceListObject!;
        box.Object.SetActive(true);
        box.SetSize(box.Rect.Width, ListHeight(n));
        for (int i = 0; i < n; i++)
        {
            var row = Engine.Instantiate(rowTemplate!, scrollviewContent!.Object);
            row.Object.SetActive(true);
            _deviceList.Add(row.Object);
            row.initData(devices[i].Name, AddressText(devices[i]), PortText(devices[i]), _deviceIP!, _devicePort!, i, canDisplayDeviceNameOnList);
        }
    }

    /// <summary>The list box's height for <paramref name="devices"/> rows: 75 each and 150 around them, 500 at most.</summary>
    public static float ListHeight(int devices) => Math.Min(ListHeightMax, devices * ListRowHeight + ListChromeHeight);

    public void FindQuestScanningStop()
    {
        if (findOsc is not null)
            findQuestStartDiscoveredDevices = FoundDevices().Count;
        CancelInvoke(nameof(FindQuestRefresh));
        ToggleLabel.Text = ScanLabel;
        // When it was on, this runs FindQuestScan, which clears the list and hides the message.
        _findQuestTracker!.IsOn = false;
        MarkChanged();
        Log.Info("OSCQuery: stop scanning.");
    }

    public void clearDeviceList()
    {
        _MessagePanel?.Object.SetActive(false);
        foreach (var row in _deviceList)
        {
            // Out of the layout at once; the object itself goes at the end of the frame.
            row.SetActive(false);
            Engine.Destroy(row);
        }
        _deviceList.Clear();
        _DeviceListObject?.Object.SetActive(false);
    }

    public void StartScanMessage(string message)
    {
        scanMessageDisplayStep = 0;
        scanMessageDisplayMessage = message;
        ScanMessageUpdate();
        CancelInvoke(nameof(StartScanMessageRefresh));
        InvokeRepeating(nameof(StartScanMessageRefresh), 0f, MessageRefreshSeconds);
    }

    public void ScanMessageUpdate()
    {
        int level = Math.Min(scanMessageDisplayStep, 255);
        _txtMessage!.Text = string.Create(CultureInfo.InvariantCulture, $"<color=#ff{level:x2}00>{scanMessageDisplayMessage}</color>");
    }

    public void StartScanMessageRefresh()
    {
        scanMessageDisplayStep += MessageColourStep;
        ScanMessageUpdate();
        if (scanMessageDisplayStep >= 256)
            CancelInvoke(nameof(StartScanMessageRefresh));
    }

    /// <summary>The clients found so far that have an address, copied under the discovery's lock.</summary>
    private List<ServiceProfile> FoundDevices() =>
        findOsc is null ? [] : findOsc.discoveredDevices.Where(d => d.Address is not null).ToList();

    private static string AddressText(ServiceProfile device) => device.Address?.ToString() ?? "";

    private static string PortText(ServiceProfile device) => device.Port.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        findOsc?.Dispose();
        findOsc = null;
        base.OnDestroy();
    }
}
#pragma warning restore IDE1006
