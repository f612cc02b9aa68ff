using System.Globalization;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Jointwave.Settings;
using Jointwave.Tracking;

namespace Jointwave.App;

/// <summary>
/// The pose settings panel: the pose graph's options, the running mode and timeout, the VR
/// client's address, connecting at launch, the tracking options, the player's height and the
/// tracker switches. Every accepted change applies at once (graph, solution, settings store or
/// tracking driver) and marks the panel changed, so that closing it restarts the pose solution.
/// </summary>
/// <remarks>Main thread only. Each control is found once, at start, by its fixed path below the panel.</remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public sealed partial class PoseTrackingConfig : ModalContents
{
    /// <summary>The scene object that carries the pose solution.</summary>
    public const string SolutionObjectName = "Solution";

    /// <summary>The container of the application's own options (first path segment of their controls).</summary>
    public const string AppSettingsContainer = "App Settings";

    private const string GraphRows = "Scroll View/Viewport/Contents/";
    private const string AppRows = AppSettingsContainer + "/Scroll View/Viewport/Body/";

    public const string _ModelComplexityPath = AppRows + "Model Complexity/Dropdown";
    public const string _SmoothLandmarksPath = GraphRows + "Smooth Landmarks/Toggle";
    public const string _EnableSegmentationPath = GraphRows + "Enable Segmentation/Toggle";
    public const string _SmoothSegmentationPath = GraphRows + "Smooth Segmentation/Toggle";
    public const string _MinDetectionConfidencePath = GraphRows + "Min Detection Confidence/InputField";
    public const string _MinTrackingConfidencePath = GraphRows + "Min Tracking Confidence/InputField";
    public const string _RunningModePath = GraphRows + "Running Mode/Dropdown";
    public const string _TimeoutMillisecPath = GraphRows + "Timeout Millisec/InputField";
    public const string _DeviceIpPath = AppRows + "Device IP/InputField";
    public const string _DevicePortPath = AppRows + "Device Port/InputField";
    public const string _ConnectOnStartToggle = AppRows + "connect on app launch/Toggle";
    public const string _TrackingModePath = AppRows + "Tracking mode/Toggle";
    public const string _BoostMovePath = AppRows + "BoostMove/Toggle";
    public const string _PlayerHeightPath = AppRows + "PlayerHeight/InputField";
    public static readonly string _LeftElbowTrackerToggle = TrackerTogglePath(TrackerId.LeftElbow);
    public static readonly string _RightElbowTrackerToggle = TrackerTogglePath(TrackerId.RightElbow);
    public static readonly string _ChestTrackerToggle = TrackerTogglePath(TrackerId.Chest);
    public static readonly string _HipTrackerToggle = TrackerTogglePath(TrackerId.Hip);
    public static readonly string _LeftKneeTrackerToggle = TrackerTogglePath(TrackerId.LeftKnee);
    public static readonly string _RightKneeTrackerToggle = TrackerTogglePath(TrackerId.RightKnee);
    public static readonly string _LeftFootTrackerToggle = TrackerTogglePath(TrackerId.LeftFoot);
    public static readonly string _RightFootTrackerToggle = TrackerTogglePath(TrackerId.RightFoot);

    /// <summary>The path of a tracker's switch below the panel.</summary>
    public static string TrackerTogglePath(TrackerId id) => AppRows + Trackers.Get(id).PanelRow + "/Toggle";

    private PoseTrackingSolution? _solution;
    private Dropdown? _modelComplexityInput;
    private Toggle? _smoothLandmarksInput;
    private Toggle? _enableSegmentationInput;
    private Toggle? _smoothSegmentationInput;
    private InputField? _minDetectionConfidenceInput;
    private InputField? _minTrackingConfidenceInput;
    private Dropdown? _runningModeInput;
    private InputField? _timeoutMillisecInput;
    private Toggle? _connectOnStart;
    private InputField? _deviceIP;
    private InputField? _devicePort;
    private InputField? _playerHeightInput;
    private Toggle? _trackingMode;
    private Toggle? _boostMove;
    // The tracker switches, indexed by their id in the tracker table.
    private readonly Toggle?[] _trackerToggles = new Toggle?[Trackers.All.Count];

    /// <summary>Whether anything was changed since the panel opened; closing then restarts the solution.</summary>
    public bool _isChanged { get; private set; }

    /// <summary>The stored "AutoStart" value.</summary>
    public static int AutoStart
    {
        get => AppSettings.AutoStart.Value;
        set => AppSettings.AutoStart.Value = value;
    }

    private PoseTrackingSolution Solution => _solution ?? throw new InvalidOperationException("the settings panel found no pose solution");

    private PoseTrackingGraph Graph => Solution.graphRunner ?? throw new InvalidOperationException("the pose solution has no graph");

    private static CustomScript Driver => CustomScript.custom ?? throw new InvalidOperationException("the tracking driver is not running");

    protected override void Start()
    {
        _solution = Engine.Find(SolutionObjectName)?.GetComponent<PoseTrackingSolution>()
            ?? throw new InvalidOperationException($"no pose solution on a scene object named \"{SolutionObjectName}\"");
        InitializeContents();
    }

    private void InitializeContents()
    {
        var graph = Graph;
        var solution = Solution;

        _modelComplexityInput = Control<Dropdown>(_ModelComplexityPath);
        _modelComplexityInput.ClearOptions();
        _modelComplexityInput.AddOptions(Enum.GetNames<PoseTrackingGraph.ModelComplexity>());
        _modelComplexityInput.SetValueWithoutNotify(PlatformUtils.ModelComplexity);
        _modelComplexityInput.OnValueChanged.AddListener(SwitchModelComplexity);

        _smoothLandmarksInput = BindToggle(_SmoothLandmarksPath, graph.smoothLandmarks, ToggleSmoothLandmarks);
        // Segmentation is offered off at every opening, whatever the graph holds.
        _enableSegmentationInput = BindToggle(_EnableSegmentationPath, false, ToggleEnableSegmentation);
        _smoothSegmentationInput = BindToggle(_SmoothSegmentationPath, graph.smoothSegmentation, ToggleSmoothSegmentation);
        _minDetectionConfidenceInput = BindText(_MinDetectionConfidencePath, FormatDecimal(graph.minDetectionConfidence), SetMinDetectionConfidence);
        _minTrackingConfidenceInput = BindText(_MinTrackingConfidencePath, FormatDecimal(graph.minTrackingConfidence), SetMinTrackingConfidence);

        _runningModeInput = Control<Dropdown>(_RunningModePath);
        _runningModeInput.ClearOptions();
        var modes = Enum.GetNames<RunningMode>();
        _runningModeInput.AddOptions(modes);
        int current = Array.IndexOf(modes, solution.runningMode.ToString());
        if (current >= 0)
            _runningModeInput.SetValueWithoutNotify(current);
        _runningModeInput.OnValueChanged.AddListener(SwitchRunningMode);

        _timeoutMillisecInput = BindText(_TimeoutMillisecPath,
            solution.timeoutMillisec.ToString(CultureInfo.InvariantCulture), SetTimeoutMillisec);

        var driver = Driver;
        _deviceIP = Control<InputField>(_DeviceIpPath);
        _deviceIP.SetTextWithoutNotify(AppSettings.DeviceIP.Value);
        driver.deviceIP = _deviceIP.Text;
        _deviceIP.OnValueChanged.AddListener(SetDeviceIP);

        _devicePort = Control<InputField>(_DevicePortPath);
        _devicePort.SetTextWithoutNotify(AppSettings.DevicePort.Value);
        driver.devicePort = _devicePort.Text;
        _devicePort.OnValueChanged.AddListener(SetDevicePort);

        _connectOnStart = BindToggle(_ConnectOnStartToggle, AutoStart == 1, ToggleConnectOnStart);
        _trackingMode = BindToggle(_TrackingModePath, PlatformUtils.TrackingMode == 1, SwitchTrackingMode);
        _boostMove = BindToggle(_BoostMovePath, PlatformUtils.BoostMove == 1, SwitchBoostMove);
        _playerHeightInput = BindText(_PlayerHeightPath, PlatformUtils.PlayerHeight.ToString(CultureInfo.InvariantCulture), SetPlayerHeight);

        foreach (var tracker in Trackers.All)
        {
            var id = tracker.Id;
            _trackerToggles[(int)id] = BindToggle(TrackerTogglePath(id), tracker.Enabled.Value == 1, on => SwitchTracker(id, on));
        }

        InitializeScanButton();
    }

    private T Control<T>(string path) where T : class => Object.FindComponent<T>(path);

    private Toggle BindToggle(string path, bool isOn, Action<bool> handler)
    {
        var toggle = Control<Toggle>(path);
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.OnValueChanged.AddListener(handler);
        return toggle;
    }

    /// <summary>Text fields apply on every keystroke, not only when editing ends.</summary>
    private InputField BindText(string path, string text, Action<string> handler)
    {
        var field = Control<InputField>(path);
        field.SetTextWithoutNotify(text);
        field.OnValueChanged.AddListener(handler);
        return field;
    }

    private static string FormatDecimal(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryParseDecimal(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private void MarkChanged() => _isChanged = true;

    public void SwitchModelComplexity(int index)
    {
        if (index == (int)Graph.modelComplexity)
            return;
        Graph.modelComplexity = (PoseTrackingGraph.ModelComplexity)index;
        PlatformUtils.ModelComplexity = index;
        MarkChanged();
    }

    public void ToggleSmoothLandmarks(bool on)
    {
        Graph.smoothLandmarks = on;
        MarkChanged();
    }

    public void ToggleEnableSegmentation(bool on)
    {
        Graph.enableSegmentation = on;
        MarkChanged();
    }

    public void ToggleSmoothSegmentation(bool on)
    {
        Graph.smoothSegmentation = on;
        MarkChanged();
    }

    public void SetMinDetectionConfidence(string text) => SetConfidence(text, v => Graph.minDetectionConfidence = v);

    public void SetMinTrackingConfidence(string text) => SetConfidence(text, v => Graph.minTrackingConfidence = v);

    /// <summary>A decimal number limited to [0, 1]; text that is not a number changes nothing.</summary>
    private void SetConfidence(string text, Action<float> apply)
    {
        if (!TryParseDecimal(text, out float value))
            return;
        apply(Math.Clamp(value, 0f, 1f));
        MarkChanged();
    }

    /// <summary>
    /// Sets the running mode of the next run. Every play takes the scene's running mode, so the
    /// pick is kept there too; otherwise the restart on closing would undo it.
    /// </summary>
    public void SwitchRunningMode(int index)
    {
        var mode = (RunningMode)index;
        Solution.runningMode = mode;
        Solution.RunModeForAndroid = mode;
        MarkChanged();
    }

    public void SetTimeoutMillisec(string text)
    {
        if (!TryParseInt(text, out int value))
            return;
        Solution.timeoutMillisec = value;
        MarkChanged();
    }

    /// <summary>Stored as typed; the tracking driver checks the address when it connects.</summary>
    public void SetDeviceIP(string text) =>
        StoreAddressPart(text, AppSettings.DeviceIP, d => d.deviceIP, (d, v) => d.deviceIP = v);

    public void SetDevicePort(string text) =>
        StoreAddressPart(text, AppSettings.DevicePort, d => d.devicePort, (d, v) => d.devicePort = v);

    private void StoreAddressPart(string text, Setting<string> setting, Func<CustomScript, string> held, Action<CustomScript, string> hold)
    {
        var driver = Driver;
        if (text == held(driver))
            return;
        hold(driver, text);
        setting.Value = text;
        MarkChanged();
    }

    public void ToggleConnectOnStart(bool on)
    {
        AutoStart = on ? 1 : 0;
        MarkChanged();
    }

    public void SwitchTrackingMode(bool on)
    {
        PlatformUtils.TrackingMode = on ? 1 : 0;
        MarkChanged();
    }

    public void SwitchBoostMove(bool on)
    {
        PlatformUtils.BoostMove = on ? 1 : 0;
        MarkChanged();
    }

    /// <summary>Stores a whole height of 30 to 250 cm as typed, anything else as 170.</summary>
    public void SetPlayerHeight(string text)
    {
        var setting = AppSettings.PlayerHeight;
        PlatformUtils.PlayerHeight = TryParseInt(text, out int height) ? setting.OrDefault(height) : setting.Default;
        MarkChanged();
    }

    public void SwitchLeftElbowTracker(bool on) => SwitchTracker(TrackerId.LeftElbow, on);
    public void SwitchRightElbowTracker(bool on) => SwitchTracker(TrackerId.RightElbow, on);
    public void SwitchChestTracker(bool on) => SwitchTracker(TrackerId.Chest, on);
    public void SwitchHipTracker(bool on) => SwitchTracker(TrackerId.Hip, on);
    public void SwitchLeftKneeTracker(bool on) => SwitchTracker(TrackerId.LeftKnee, on);
    public void SwitchRightKneeTracker(bool on) => SwitchTracker(TrackerId.RightKnee, on);
    public void SwitchLeftFootTracker(bool on) => SwitchTracker(TrackerId.LeftFoot, on);
    public void SwitchRightFootTracker(bool on) => SwitchTracker(TrackerId.RightFoot, on);

    /// <summary>Stores the switch, then reconnects when sending is on; a bad address ends here with its message shown.</summary>
    private void SwitchTracker(TrackerId id, bool on)
    {
        Trackers.Get(id).Enabled.Value = on ? 1 : 0;
        MarkChanged();
        CustomScript.custom?.OnSettingChanged();
    }

    /// <summary>
    /// Closes the panel: ends the scan and its message, notes the orientation for the screen fit,
    /// takes the window off the main screen's stack, closes it with one restart of the solution so
    /// that every change takes effect, and reopens the connection when sending is on.
    /// </summary>
    public override void Exit()
    {
        clearDeviceList();
        FindQuestScanningStop();
        CancelInvoke(nameof(StartScanMessageRefresh));
        var solution = Solution;
        solution.CameraSwitched = true;
        solution.OrtBeforeChange = Engine.Display.Orientation;
        // Not through the back handling: that would close and restart a second time, or quit when the stack is empty.
        LeaveWindow().CloseAndResume(true);
        CustomScript.custom?.OnSettingChanged();
    }

    /// <summary>"website" opens the main screen's web page, anything else its video link.</summary>
    public void OpenURL(string which)
    {
        if (UI_Manager.ui is not { } main)
            return;
        MainScreen.OpenLink(which == "website" ? main.WebsiteURL : main.YoutubeURL);
    }

    public void OpenPanel(string name) => UI_Manager.ui?.OpenPanel(name);
}
#pragma warning restore IDE1006
