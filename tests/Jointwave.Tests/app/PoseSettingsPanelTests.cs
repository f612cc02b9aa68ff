/*
 * Checks the settings panel from opening to closing against a running app scene with stored
 * settings, a pose graph, a solution and a tracking driver. Opening copies stored and current
 * values into the controls without marking a change. Edits then go at once to the store, the
 * graph, the solution or the driver, and set the panel's change mark. Exit hides the window,
 * restarts the solution and lets the driver reconnect, so what was picked takes effect in a new
 * run. The tests work through the controls, found by their paths, and read the results from the
 * objects behind them.
 */
using Jointwave.App;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tracking;
using Xunit;
using P = Jointwave.App.PoseTrackingConfig;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class PoseSettingsPanelTests : IDisposable
{
    /// <summary>
    /// The address and port are stored before the scene is built, so that everything in it starts
    /// from known values.
    /// </summary>
    private readonly AppSceneWorld _app = new(beforeBuild: _ =>
    {
        AppSettings.DeviceIP.Value = "10.0.0.5";
        AppSettings.DevicePort.Value = "9100";
    });

    public void Dispose() => _app.Dispose();

    private PoseTrackingGraph Graph => _app.World.Scene.Graph;
    private PoseTrackingSolution Solution => _app.World.Scene.Solution;
    private CustomScript Driver => _app.World.Scene.Driver;

    /// <summary>
    /// Sets values that mostly differ from one another and from plain defaults, so that a control
    /// wired to the wrong setting shows up.
    /// </summary>
    [Fact]
    public void Every_control_shows_the_stored_and_current_values_without_marking_a_change()
    {
        PlatformUtils.ModelComplexity = 1;
        PlatformUtils.TrackingMode = 1;
        PlatformUtils.BoostMove = 0;
        PlatformUtils.PlayerHeight = 182;
        PlatformUtils.TrackerLeftElbowEnabled = 1;
        PlatformUtils.TrackerHipEnabled = 0;
        P.AutoStart = 1;
        Graph.smoothLandmarks = false;
        Graph.smoothSegmentation = true;
        // Segmentation is on in the graph, yet its toggle is expected to be off below, and the
        // graph must still have it on afterwards. Showing the toggle as off must therefore not
        // count as a user's change.
        Graph.enableSegmentation = true;
        Graph.minDetectionConfidence = 0.25f;
        Graph.minTrackingConfidence = 0.75f;
        Solution.RunModeForAndroid = RunningMode.Sync;
        Solution.runningMode = RunningMode.Sync;
        Solution.timeoutMillisec = 1234;
        // Emptied so that the later check proves that opening the panel puts the stored address
        // back into the driver.
        Driver.deviceIP = "";

        var panel = _app.OpenSettings();

        var complexity = _app.Control<Dropdown>(panel, P._ModelComplexityPath);
        Assert.Equal(["Lite", "Full"], complexity.Options);
        Assert.Equal(1, complexity.Value);
        Assert.False(_app.Control<Toggle>(panel, P._SmoothLandmarksPath).IsOn);
        Assert.False(_app.Control<Toggle>(panel, P._EnableSegmentationPath).IsOn);
        Assert.True(_app.Control<Toggle>(panel, P._SmoothSegmentationPath).IsOn);
        Assert.Equal("0.25", _app.Control<InputField>(panel, P._MinDetectionConfidencePath).Text);
        Assert.Equal("0.75", _app.Control<InputField>(panel, P._MinTrackingConfidencePath).Text);
        var mode = _app.Control<Dropdown>(panel, P._RunningModePath);
        Assert.Equal(["Async", "NonBlockingSync", "Sync"], mode.Options);
        // The dropdown index is the position in the list above: Async 0, NonBlockingSync 1, Sync
        // 2.
        Assert.Equal(2, mode.Value);
        Assert.Equal("1234", _app.Control<InputField>(panel, P._TimeoutMillisecPath).Text);
        Assert.Equal("10.0.0.5", _app.Control<InputField>(panel, P._DeviceIpPath).Text);
        Assert.Equal("9100", _app.Control<InputField>(panel, P._DevicePortPath).Text);
        Assert.Equal(("10.0.0.5", "9100"), (Driver.deviceIP, Driver.devicePort));
        Assert.True(_app.Control<Toggle>(panel, P._ConnectOnStartToggle).IsOn);
        Assert.True(_app.Control<Toggle>(panel, P._TrackingModePath).IsOn);
        Assert.False(_app.Control<Toggle>(panel, P._BoostMovePath).IsOn);
        Assert.Equal("182", _app.Control<InputField>(panel, P._PlayerHeightPath).Text);
        // Left elbow and hip were set above. Right elbow and chest were not, so their expected off
        // and on come from the values in place before the test.
        Assert.True(_app.Control<Toggle>(panel, P._LeftElbowTrackerToggle).IsOn);
        Assert.False(_app.Control<Toggle>(panel, P._RightElbowTrackerToggle).IsOn);
        Assert.False(_app.Control<Toggle>(panel, P._HipTrackerToggle).IsOn);
        Assert.True(_app.Control<Toggle>(panel, P._ChestTrackerToggle).IsOn);
        // Showing the values wrote nothing and changed nothing.
        Assert.False(panel._isChanged);
        Assert.True(Graph.enableSegmentation);
        Assert.Equal(1, PlatformUtils.ModelComplexity);
        // Opening the settings pauses the solution, and it stays paused for as long as the panel
        // is open.
        Assert.True(Solution.IsPaused);
    }

    /// <summary>
    /// Pairs the path of each toggle with the key it is stored under. The trackers come from
    /// Trackers.All, so a tracker added there is tested without a change here.
    /// </summary>
    public static TheoryData<string, string> Switches()
    {
        var data = new TheoryData<string, string>
        {
            { P._ConnectOnStartToggle, "AutoStart" },
            { P._TrackingModePath, "TrackingMode" },
            { P._BoostMovePath, "BoostMove" },
        };
        foreach (var tracker in Trackers.All)
            data.Add(P.TrackerTogglePath(tracker.Id), tracker.Enabled.Key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_is_stored_at_once_both_ways(string path, string key)
    {
        var panel = _app.OpenSettings();
        var toggle = _app.Control<Toggle>(panel, path);
        bool before = toggle.IsOn;

        toggle.IsOn = !before;
        // The default of -1 tells a key that was never written from a stored 0. A toggle that
        // starts off goes on and must store 1, and then goes back and must store 0.
        Assert.Equal(before ? 0 : 1, PlatformUtils.Store.GetInt(key, -1));
        Assert.True(panel._isChanged);
        toggle.IsOn = before;
        Assert.Equal(before ? 1 : 0, PlatformUtils.Store.GetInt(key, -1));
    }

    [Fact]
    public void Graph_options_apply_to_the_graph_at_once()
    {
        var panel = _app.OpenSettings();
        // Set after opening, so that the graph is known to be off and only the toggle's change can
        // turn it on.
        Graph.enableSegmentation = false;
        _app.Control<Toggle>(panel, P._EnableSegmentationPath).IsOn = true;
        Assert.True(Graph.enableSegmentation);
        _app.Control<Toggle>(panel, P._SmoothLandmarksPath).IsOn = !Graph.smoothLandmarks;
        _app.Control<Toggle>(panel, P._SmoothSegmentationPath).IsOn = false;
        Assert.False(Graph.smoothSegmentation);
        _app.Control<InputField>(panel, P._TimeoutMillisecPath).Text = "250";
        Assert.Equal(250, Solution.timeoutMillisec);
        Assert.True(panel._isChanged);
    }

    /// <summary>
    /// Values outside the range are moved to the nearest end and still count as a change: 1.5
    /// becomes 1 and -0.2 becomes 0. The 4 in the checks is the number of decimal places compared.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1f)]
    [InlineData("-0.2", 0f)]
    [InlineData("0.35", 0.35f)]
    public void Confidences_are_limited_to_zero_to_one(string text, float expected)
    {
        var panel = _app.OpenSettings();
        _app.Control<InputField>(panel, P._MinDetectionConfidencePath).Text = text;
        _app.Control<InputField>(panel, P._MinTrackingConfidencePath).Text = text;
        Assert.Equal(expected, Graph.minDetectionConfidence, 4);
        Assert.Equal(expected, Graph.minTrackingConfidence, 4);
        Assert.True(panel._isChanged);
    }

    /// <summary>
    /// Runs each text through one field at a time and checks all three values, so a field that
    /// writes to the wrong place is caught too.
    /// </summary>
    [Theory]
    [InlineData(P._MinDetectionConfidencePath)]
    [InlineData(P._MinTrackingConfidencePath)]
    [InlineData(P._TimeoutMillisecPath)]
    public void Text_that_is_not_a_number_changes_nothing(string path)
    {
        Graph.minDetectionConfidence = 0.5f;
        Graph.minTrackingConfidence = 0.5f;
        Solution.timeoutMillisec = 1000;
        var panel = _app.OpenSettings();
        // The last text is a well-formed number too large for a float. Current .NET parses it as
        // infinity instead of failing, so a successful parse alone is not enough to accept a
        // value.
        foreach (var text in new[] { "abc", "", "-", "1e99999" })
            _app.Control<InputField>(panel, path).Text = text;
        Assert.Equal(0.5f, Graph.minDetectionConfidence);
        Assert.Equal(0.5f, Graph.minTrackingConfidence);
        Assert.Equal(1000, Solution.timeoutMillisec);
        Assert.False(panel._isChanged);
    }

    /// <summary>
    /// The field stores on every change of the text, so half-typed heights arrive as well. While
    /// typing 180, the texts 1 and 18 are out of range and store 170, and only the full 180 is
    /// kept. Both limits are included: 30 and 250 are stored as typed, 29 and 251 give 170, and so
    /// does an empty field.
    /// </summary>
    [Fact]
    public void Typing_a_height_stores_170_until_the_text_is_a_height_of_30_to_250()
    {
        var panel = _app.OpenSettings();
        var field = _app.Control<InputField>(panel, P._PlayerHeightPath);
        var stored = new List<int>();
        foreach (var text in new[] { "1", "18", "180", "250", "251", "29", "30", "" })
        {
            field.Text = text;
            stored.Add(PlatformUtils.PlayerHeight);
        }
        Assert.Equal([170, 170, 180, 250, 170, 170, 30, 170], stored);
        Assert.True(panel._isChanged);
    }

    [Fact]
    public void Model_complexity_marks_a_change_only_when_it_differs_from_the_graph()
    {
        Graph.modelComplexity = PoseTrackingGraph.ModelComplexity.Lite;
        PlatformUtils.ModelComplexity = 0;
        var panel = _app.OpenSettings();
        var dropdown = _app.Control<Dropdown>(panel, P._ModelComplexityPath);

        // Called directly, because picking the value that the dropdown already shows may not raise
        // an event. The graph is already at Lite, so nothing is marked.
        panel.SwitchModelComplexity(0);
        Assert.False(panel._isChanged);

        dropdown.Value = 1;
        Assert.Equal(PoseTrackingGraph.ModelComplexity.Full, Graph.modelComplexity);
        Assert.Equal(1, PlatformUtils.ModelComplexity);
        Assert.True(panel._isChanged);
    }

    /// <summary>
    /// No check is made while typing: an unfinished address and a port with a letter reach both the
    /// driver and the store. Whether the address is usable only matters when a connection is
    /// opened.
    /// </summary>
    [Fact]
    public void The_address_is_stored_as_typed_and_the_same_address_writes_nothing()
    {
        var panel = _app.OpenSettings();
        var ip = _app.Control<InputField>(panel, P._DeviceIpPath);
        // This is the address stored before the scene was built, so it must leave the change mark
        // unset.
        ip.Text = "10.0.0.5";
        Assert.False(panel._isChanged);

        ip.Text = "192.168.1.";
        Assert.Equal("192.168.1.", Driver.deviceIP);
        Assert.Equal("192.168.1.", PlatformUtils.Store.GetString("deviceIP", ""));
        _app.Control<InputField>(panel, P._DevicePortPath).Text = "90x";
        Assert.Equal("90x", Driver.devicePort);
        Assert.Equal("90x", PlatformUtils.Store.GetString("devicePort", ""));
        Assert.True(panel._isChanged);
    }

    /// <summary>
    /// The toggle does not mirror the graph: after it is switched on and the panel reopened, the
    /// graph still has segmentation on while the new copy shows it off.
    /// </summary>
    [Fact]
    public void Segmentation_is_offered_off_at_every_opening()
    {
        var panel = _app.OpenSettings();
        _app.Control<Toggle>(panel, P._EnableSegmentationPath).IsOn = true;
        panel.Exit();
        _app.Step();

        var again = _app.OpenSettings();
        Assert.NotSame(panel, again);
        Assert.True(Graph.enableSegmentation);
        Assert.False(_app.Control<Toggle>(again, P._EnableSegmentationPath).IsOn);
    }

    /// <summary>
    /// Covers the four combinations of an edited or untouched panel with a full or emptied screen
    /// stack. The restart must happen in all of them, not only after a change.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Exit_restarts_the_solution_once_and_never_quits(bool change, bool stackEmptied)
    {
        // The recorder has to be in place before the panel opens, or the Pause would go to the
        // scene's own solution and be missing from the list.
        var recording = new Jointwave.Engine.SceneObject(_app.Engine, "Recorder").AddComponent<RecordingSolution>();
        _app.Main.Modal._solution = recording;
        var panel = _app.OpenSettings();
        if (change)
            _app.Control<Toggle>(panel, P._BoostMovePath).IsOn = !_app.Control<Toggle>(panel, P._BoostMovePath).IsOn;
        // A stack that no longer holds the window (the back key popped it, say) must not turn the close into a quit.
        if (stackEmptied)
            _app.Ui.ScreenOpen.Clear();

        panel.Exit();

        Assert.Equal(["Pause", "Play"], recording.calls);
        Assert.False(_app.Engine.IsQuitRequested);
        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.Empty(_app.Ui.ScreenOpen);
        // The recorder only replaces the modal's reference. The camera mark and the orientation
        // are written to the scene's own solution, which is why they are read from there.
        Assert.True(Solution.CameraSwitched);
        Assert.Equal(_app.Engine.Display.Orientation, Solution.OrtBeforeChange);
        Assert.False(Solution.IsPaused);
        _app.Step();
        Assert.True(panel.IsDestroyed);
    }

    /// <summary>
    /// Compares the task object right after closing, since the restart replaces it at once, and
    /// then steps on until the new graph is really running.
    /// </summary>
    [Fact]
    public void Closing_the_panel_starts_a_fresh_run_of_the_pose_graph()
    {
        _app.World.StepUntilRunning();
        var runBefore = Solution.runTask;
        // The list of runs belongs to the calculator type and not to this test's scene, so the
        // test looks for growth from a starting count and not for a fixed number.
        int runsBefore = FakePoseTrackingCalculator.Runs.Count;
        var panel = _app.OpenSettings();

        panel.Exit();

        Assert.NotSame(runBefore, Solution.runTask);
        _app.World.Pipeline.StepUntil(() => FakePoseTrackingCalculator.Runs.Count > runsBefore && Graph.isRunning, "a new run of the pose graph");
        Assert.False(Solution.IsPaused);
    }

    /// <summary>
    /// Goes through three stages with one open panel: a good address that reopens the connection, a
    /// bad one that leaves the held client alone, and the closing, where the error finally
    /// surfaces.
    /// </summary>
    [Fact]
    public void Switching_a_tracker_while_connected_reopens_the_connection_and_a_bad_address_says_so()
    {
        _app.World.Connect();
        var before = Driver.trackerList.Client;
        var panel = _app.OpenSettings();
        // Points the panel at the test's own peer, so that the reopening triggered by the hip
        // switch below has a valid target.
        _app.Control<InputField>(panel, P._DeviceIpPath).Text = "127.0.0.1";
        _app.Control<InputField>(panel, P._DevicePortPath).Text = _app.World.Peer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        _app.Control<Toggle>(panel, P._HipTrackerToggle).IsOn = false;
        var reopened = Driver.trackerList.Client;
        Assert.NotNull(reopened);
        Assert.NotSame(before, reopened);

        // A bad address: the switch is still stored, the held connection stays.
        _app.Control<InputField>(panel, P._DeviceIpPath).Text = "not an address";
        _app.Control<Toggle>(panel, P._ChestTrackerToggle).IsOn = false;
        Assert.Equal(0, PlatformUtils.TrackerChestEnabled);
        Assert.Same(reopened, Driver.trackerList.Client);
        // While the panel holds the solution paused, the driver's message waits for no one ...
        Assert.Null(_app.VisibleMessage);
        // ... but closing the panel reconnects and shows it; the error ends the close after the window went.
        Assert.Throws<FormatException>(() => panel.Exit());
        // The window is already hidden although Exit threw, so the user sees the message and is
        // not stuck behind the panel.
        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.StartsWith("Please enter valid IP address", _app.VisibleMessage);
    }

    /// <summary>
    /// The button sits in the copied panel and must act on that copy. The template has to survive,
    /// because later openings are copied from it.
    /// </summary>
    [Fact]
    public void The_panel_close_button_exits_the_open_copy()
    {
        var panel = _app.OpenSettings();
        _app.Control<Toggle>(panel, P._BoostMovePath).IsOn = !_app.Control<Toggle>(panel, P._BoostMovePath).IsOn;

        panel.Object.FindComponent<Button>("Close Button").Press();

        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.True(Solution.CameraSwitched);
        Assert.False(Solution.IsPaused);
        _app.Step();
        Assert.True(panel.IsDestroyed);
        Assert.False(_app.Main.SettingsTemplate.GetComponent<P>()!.IsDestroyed);
    }

    /// <summary>
    /// Closing restarts the solution, and that restart must not put another mode back. The cast
    /// works because the dropdown lists the modes in the order of the enum's values.
    /// </summary>
    [Fact]
    public void A_picked_running_mode_survives_the_restart_on_closing()
    {
        var panel = _app.OpenSettings();
        _app.Control<Dropdown>(panel, P._RunningModePath).Value = (int)RunningMode.Sync;
        panel.Exit();
        Assert.Equal(RunningMode.Sync, Solution.runningMode);
    }
}
