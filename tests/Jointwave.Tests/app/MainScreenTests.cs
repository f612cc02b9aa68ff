/*
 * Runs the whole app scene on a simulated clock and checks the main screen's behaviour:
 * connecting, auto-start, the back key, panels, notices, links and upside-down portrait. Tests
 * press the scene's controls or call the screen's methods, advance time with Step or Run, and then
 * compare the visible state with the driver, the solution and the display. Several depend on the
 * ScreenOpen list, which decides whether the back key deals with a panel or quits. Others compare
 * the solution's runTask before and after, since a new task means a restart and the same one a
 * plain resume.
 */
using System.Globalization;
using System.Numerics;
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Pose;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class MainScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the auto-start test needs settings that are in place before the scene
    /// is built and therefore replaces this world with its own.
    /// </summary>
    private AppSceneWorld _app = new();

    public void Dispose() => _app.Dispose();

    private CustomScript Driver => _app.World.Scene.Driver;
    private PoseTrackingSolution Solution => _app.World.Scene.Solution;

    /// <summary>
    /// The key press goes into the backend and is handled in the following step, so one step is
    /// enough to see its effect.
    /// </summary>
    private void PressBack()
    {
        _app.World.Pipeline.Backend.Press(Key.Escape);
        _app.Step();
    }

    [Fact]
    public void Connect_and_disconnect_switch_the_sending_flag_the_label_and_the_client()
    {
        Driver.deviceIP = "127.0.0.1";
        Driver.devicePort = _app.World.Peer.Port.ToString(CultureInfo.InvariantCulture);
        Assert.Equal("Connect", _app.ConnectLabel);

        _app.Main.ConnectButton.Press();
        Assert.True(_app.Ui.shouldSendData);
        Assert.Equal("Disconnect", _app.ConnectLabel);
        // The driver holds a client only while connected, which makes it the proof that the button
        // did more than change its label and icon.
        Assert.NotNull(Driver.trackerList.Client);
        Assert.Same(_app.Screen.Stop, _app.Screen.startStopIM!.Sprite);

        _app.Main.ConnectButton.Press();
        Assert.False(_app.Ui.shouldSendData);
        Assert.Equal("Connect", _app.ConnectLabel);
        Assert.Null(Driver.trackerList.Client);
        Assert.Same(_app.Screen.start, _app.Screen.startStopIM!.Sprite);
    }

    /// <summary>
    /// The cases cover an empty address, an address with a part above 255, and a port that is not a
    /// number. The first two have a good port and the third a good address, so each message has a
    /// single cause.
    /// </summary>
    [Theory]
    [InlineData("", "9000", "Please enter valid IP address")]
    [InlineData("192.168.1.300", "9000", "Please enter valid IP address")]
    [InlineData("192.168.1.20", "nine", "Please enter valid port number")]
    public void Connecting_to_a_bad_address_stays_disconnected_and_says_why(string ip, string port, string message)
    {
        Driver.deviceIP = ip;
        Driver.devicePort = port;

        _app.Main.ConnectButton.Press();

        Assert.False(_app.Ui.shouldSendData);
        Assert.Equal("Connect", _app.ConnectLabel);
        Assert.Null(Driver.trackerList.Client);
        Assert.StartsWith(message, _app.VisibleMessage);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Auto_start_connects_two_seconds_after_the_screen_starts(int autoStart, bool connects)
    {
        // The default world was built without these settings, so it is disposed before the
        // replacement starts. Dispose then releases the new one at the end of the test.
        _app.Dispose();
        int port = 0;
        _app = new AppSceneWorld(beforeBuild: w =>
        {
            port = w.Peer.Port;
            AppSettings.DeviceIP.Value = "127.0.0.1";
            AppSettings.DevicePort.Value = port.ToString(CultureInfo.InvariantCulture);
            PoseTrackingConfig.AutoStart = autoStart;
        });
        // The checks lie on both sides of the two-second delay, at 1.8 and 2.2 seconds. With
        // auto-start off, the label must stay the same at both.
        _app.Run(1.8);
        Assert.Equal("Connect", _app.ConnectLabel);
        _app.Run(0.4);
        Assert.Equal(connects ? "Disconnect" : "Connect", _app.ConnectLabel);
        Assert.Equal(connects, _app.Ui.shouldSendData);
    }

    [Fact]
    public void The_back_key_without_an_open_panel_stops_the_solution_and_quits()
    {
        PressBack();
        Assert.True(_app.Engine.IsQuitRequested);
        // Quitting stops the solution first, so it must be paused by the time the quit request is
        // visible.
        Assert.True(Solution.IsPaused);
    }

    [Fact]
    public void The_back_key_closes_the_help_panel_and_resumes_then_quits()
    {
        _app.Main.HelpButton.Press();
        Assert.True(_app.Main.HelpPanel.ActiveSelf);
        Assert.True(Solution.IsPaused);

        PressBack();
        Assert.False(_app.Main.HelpPanel.ActiveSelf);
        Assert.False(Solution.IsPaused);
        // The back key removes the panel's entry as well as hiding it, so the next press finds the
        // list empty and quits.
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.False(_app.Engine.IsQuitRequested);

        PressBack();
        Assert.True(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void A_help_panel_closed_by_its_button_leaves_a_stale_entry_that_the_back_key_pops()
    {
        _app.Main.HelpButton.Press();
        _app.Main.HelpPanel.FindComponent<Jointwave.Engine.Ui.Button>("Box/Close Button").Press();
        Assert.False(_app.Main.HelpPanel.ActiveSelf);
        Assert.False(Solution.IsPaused);
        // The panel's own button hides it and resumes the solution but does not touch the list.
        // The first back press then only removes that entry, and it takes a second one to quit.
        Assert.Single(_app.Ui.ScreenOpen);

        PressBack();
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.False(_app.Main.HelpPanel.ActiveSelf);
        Assert.False(_app.Engine.IsQuitRequested);
        PressBack();
        Assert.True(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_back_key_over_the_settings_window_restarts_the_solution_and_reconnects()
    {
        _app.World.Connect();
        // The panel shows (and hands the driver) the stored address.
        AppSettings.DeviceIP.Value = Driver.deviceIP;
        AppSettings.DevicePort.Value = Driver.devicePort;
        // The client and the run task are kept so that both can be compared after closing: leaving
        // the settings must restart the solution and connect anew, not carry on with the old
        // objects.
        var client = Driver.trackerList.Client;
        var panel = _app.OpenSettings();
        var run = Solution.runTask;

        PressBack();

        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.NotSame(run, Solution.runTask);
        Assert.False(Solution.IsPaused);
        Assert.NotNull(Driver.trackerList.Client);
        Assert.NotSame(client, Driver.trackerList.Client);
        // The window is hidden at once, but the panel counts as destroyed after a further step.
        _app.Step();
        Assert.True(panel.IsDestroyed);
        Assert.False(_app.Engine.IsQuitRequested);
    }

    /// <summary>
    /// 70000 is a number above the largest port, 65535, and "nine" is no number at all. Both must
    /// end in the same message.
    /// </summary>
    [Theory]
    [InlineData("70000")]
    [InlineData("nine")]
    public void The_back_key_over_the_settings_with_a_bad_port_shows_the_message_and_raises_nothing(string port)
    {
        // Connecting first matters, because closing the settings then tries to reconnect, and that
        // is where the bad port is met.
        _app.World.Connect();
        AppSettings.DeviceIP.Value = Driver.deviceIP;
        AppSettings.DevicePort.Value = port;
        _app.OpenSettings();

        PressBack();

        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.Equal(CustomScript.InvalidPortMessage, _app.VisibleMessage);
        // Nothing escaped the screen's update (the engine would log it with its stack).
        var escaped = _app.World.Pipeline.LogSink.Entries.Where(e => e.Level.IsError() && e.Message.Contains("Exception", StringComparison.Ordinal)).ToList();
        // On failure the escaped messages are joined into the assertion text, so the cause can be
        // read from the test result.
        Assert.True(escaped.Count == 0, string.Join(" | ", escaped.Select(e => e.Message)));
        _app.Run(0.5);
        Assert.False(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_back_key_over_any_panel_window_closes_that_panel_and_resumes()
    {
        var templates = _app.Main.SettingsTemplate.Parent!;
        // A bare object with ModalContents stands for any panel other than the settings, showing
        // that closing does not depend on a particular panel type.
        var template = new Jointwave.Engine.SceneObject(_app.Engine, "Other Panel", templates);
        template.AddComponent<ModalContents>();
        _app.Main.Modal.OpenAndPause(template);
        var panel = _app.Main.Modal._contents!;
        Assert.True(Solution.IsPaused);
        var run = Solution.runTask;

        PressBack();

        Assert.False(_app.Main.SettingsWindow.ActiveSelf);
        Assert.True(panel.IsDestroyed);
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.False(Solution.IsPaused);
        // The same task means the solution merely resumed. This differs from the settings panel,
        // whose closing restarts it.
        Assert.Same(run, Solution.runTask);
        Assert.False(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void A_panel_closed_by_its_own_button_leaves_no_entry_for_the_back_key()
    {
        _app.Main.MenuButton.Press();
        // One step lets the newly opened menu start before the test looks for its component.
        _app.Step();
        var menu = _app.Main.Modal._contents!.GetComponent<SolutionMenu>()!;
        Assert.Single(_app.Ui.ScreenOpen);

        menu.Object.FindComponent<Jointwave.Engine.Ui.Button>("Close Button").Press();
        // Unlike the help panel, a modal panel removes its entry when closed by its own button, so
        // a single back press is enough to quit.
        Assert.Empty(_app.Ui.ScreenOpen);
        Assert.False(Solution.IsPaused);

        PressBack();
        Assert.True(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_initializing_notice_shows_while_no_results_come_and_goes_once_the_solution_pauses()
    {
        // Without a pose the solution delivers no results, so the counter stays at 0, the
        // condition under which the notice appears.
        FakePoseTrackingCalculator.PosePresent = false;
        _app.Run(0.5);
        Assert.Equal(0, _app.Ui.counter.CurrentFPS);
        Assert.True(_app.Main.Notice.ActiveSelf);
        Assert.Equal("Model is initializing...", _app.Main.Notice.Children[0].GetComponent<Jointwave.Engine.Ui.Label>()!.Text);
        Assert.Equal("0", _app.Screen.fps_counter!.Text);

        // Kept up for as long as the counter reads 0.
        _app.Run(3);
        Assert.True(_app.Screen.FPSMsgVisible);

        // The counter still reads 0 here, so the notice has to go because of the pause and not
        // because results have arrived.
        Solution.Pause();
        _app.Run(0.3);
        Assert.False(_app.Main.Notice.ActiveSelf);
        // While paused, it does not come back.
        _app.Run(2);
        Assert.False(_app.Main.Notice.ActiveSelf);
    }

    [Fact]
    public void A_hidden_notice_comes_back_only_after_its_margin()
    {
        FakePoseTrackingCalculator.PosePresent = false;
        _app.Run(0.5);
        Assert.True(_app.Main.Notice.ActiveSelf);
        Solution.Pause();
        _app.Run(0.3);
        Assert.False(_app.Main.Notice.ActiveSelf);

        Solution.Resume();
        // The notice is still hidden half a second after resuming and is back by 1.1 seconds,
        // although the counter reads 0 throughout. The margin keeps it from flickering on and off.
        _app.Run(0.5);
        Assert.False(_app.Main.Notice.ActiveSelf);
        _app.Run(0.6);
        Assert.True(_app.Main.Notice.ActiveSelf);
    }

    /// <summary>
    /// Two names have their own address, and any other name opens the tips.
    /// </summary>
    [Theory]
    [InlineData("youtube", "https://example.org/video")]
    [InlineData("website", "https://example.org/site")]
    [InlineData("anything", "https://example.org/tips")]
    public void Links_open_the_screen_addresses(string which, string expected)
    {
        _app.Screen.OpenURL(which);
        Assert.Equal([expected], _app.Links);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_logged_and_a_bad_address_is_not_run()
    {
        // Makes the link opener report failure. The attempt is still recorded in Links, which the
        // last check relies on.
        _app.LinksOpen = false;
        _app.Screen.OpenURL("website");
        Assert.Contains(_app.World.Pipeline.LogSink.Entries, e => e.Message.Contains("Could not open the link \"https://example.org/site\"", StringComparison.Ordinal));

        _app.Screen.YoutubeTipsURL = "file:///etc/passwd";
        _app.Screen.OpenURL("tips");
        // The one entry is the website attempt from before: the file address was turned down
        // without reaching the opener.
        Assert.Single(_app.Links);
    }

    [Fact]
    public void The_settings_panel_links_open_the_main_screen_addresses()
    {
        var panel = _app.OpenSettings();
        panel.Object.FindComponent<Jointwave.Engine.Ui.Button>("Website Button").Press();
        panel.Object.FindComponent<Jointwave.Engine.Ui.Button>("Video Button").Press();
        Assert.Equal(["https://example.org/site", "https://example.org/video"], _app.Links);
    }

    [Fact]
    public void Upside_down_portrait_turns_the_canvas_mirrors_the_safe_area_and_unlocks_half_a_second_after_it_ends()
    {
        var display = _app.Engine.Display;
        // The inset is at the top. Upside down it belongs at the panel's lower edge, so the upper
        // offset, which is not zero at first, has to become zero.
        display.SafeAreaInsets = (0, 0, 0, 40);
        _app.Step();
        var pin = _app.Engine.FindComponent<PinToSafeArea>()!;
        var unmirrored = pin.Transform.OffsetMax;

        // The same method turns the mode on and off, so the second call below ends it.
        _app.Screen.PortraitUpsideDown();
        Assert.True(_app.Ui.IsPortraitUpsideDown);
        Assert.Equal(180, _app.Main.Canvas.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(ScreenOrientation.Portrait, display.RequestedOrientation);
        Assert.False(display.AutorotateToLandscapeLeft);
        Assert.Same(_app.Screen.UpsidedownButtonActive, _app.Screen.UpsideDownButtonImage!.Sprite);
        Assert.Contains(_app.World.Pipeline.LogSink.Entries, e => e.Message.StartsWith("b = ", StringComparison.Ordinal) && e.Message.Contains(" - ", StringComparison.Ordinal));
        Assert.Contains(_app.World.Pipeline.LogSink.Entries, e => e.Message.StartsWith("a = ", StringComparison.Ordinal));
        _app.Run(0.2);
        Assert.NotEqual(unmirrored, pin.Transform.OffsetMax);
        Assert.Equal(Vector2.Zero, pin.Transform.OffsetMax);

        _app.Screen.PortraitUpsideDown();
        Assert.False(_app.Ui.IsPortraitUpsideDown);
        Assert.Equal(0, _app.Main.Canvas.Transform.LocalEulerAngles.Z, 3);
        // The canvas turns back at once, but the orientation lock lasts half a second more: still
        // portrait after 0.4 seconds, free after 0.6.
        _app.Run(0.4);
        Assert.Equal(ScreenOrientation.Portrait, display.RequestedOrientation);
        _app.Run(0.2);
        Assert.Equal(ScreenOrientation.AutoRotation, display.RequestedOrientation);
        Assert.True(display.AutorotateToLandscapeLeft);
        _app.Step();
        Assert.Equal(unmirrored, pin.Transform.OffsetMax);
    }

    [Fact]
    public void Upside_down_portrait_turned_on_again_within_the_unlock_delay_stays_on()
    {
        var display = _app.Engine.Display;
        _app.Screen.PortraitUpsideDown();
        _app.Screen.PortraitUpsideDown();
        _app.Run(0.2);
        // The mode goes on again 0.2 seconds after it was turned off, while the unlock is still
        // pending. The run of 0.8 seconds passes the moment when that unlock was due, and it must
        // not release the lock or turn the canvas back.
        _app.Screen.PortraitUpsideDown();

        _app.Run(0.8);
        Assert.True(_app.Ui.IsPortraitUpsideDown);
        Assert.Equal(180, _app.Main.Canvas.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(ScreenOrientation.Portrait, display.RequestedOrientation);
        Assert.Same(_app.Screen.UpsidedownButtonActive, _app.Screen.UpsideDownButtonImage!.Sprite);

        // Turning off still unlocks after its delay.
        _app.Screen.PortraitUpsideDown();
        _app.Run(0.6);
        Assert.Equal(ScreenOrientation.AutoRotation, display.RequestedOrientation);
        Assert.False(_app.Ui.IsPortraitUpsideDown);
    }

    [Fact]
    public void The_scene_wide_main_screen_hands_its_operations_to_the_screen_controls()
    {
        // The static reference must be the scene's own screen object, through which other code
        // reaches links, panels, back and quit without holding the controls.
        var ui = UI_Manager.ui!;
        Assert.Same(_app.Ui, ui);
        Assert.Equal("https://example.org/site", ui.WebsiteURL);
        Assert.Equal("https://example.org/video", ui.YoutubeURL);

        ui.OpenPanel(MainScreen.HelpPanelName);
        Assert.True(_app.Main.HelpPanel.ActiveSelf);
        // Calls the back operation directly, so the effect is visible without a key press or a
        // step.
        ui.BackPressed();
        Assert.False(_app.Main.HelpPanel.ActiveSelf);
        ui.OpenURL("tips");
        Assert.Equal(["https://example.org/tips"], _app.Links);
        ui.close();
        Assert.True(_app.Engine.IsQuitRequested);
    }

    [Fact]
    public void The_upside_down_button_is_hidden_and_the_screen_rotates_freely_at_start()
    {
        // The button object is hidden, but its image must still show the inactive sprite, in
        // agreement with the mode being off.
        Assert.False(_app.Screen.PortraitUpsideDownButton!.ActiveSelf);
        Assert.Equal(ScreenOrientation.AutoRotation, _app.Engine.Display.RequestedOrientation);
        Assert.Same(_app.Screen.UpsidedownButtonInActive, _app.Screen.UpsideDownButtonImage!.Sprite);
    }
}
