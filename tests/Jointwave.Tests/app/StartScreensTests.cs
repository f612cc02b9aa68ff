/*
 * Covers the screens before tracking: the error page with its camera permission, settings and file
 * choices, the introduction, and the start controller. The constructor registers a small set of
 * scenes in which the tracking scene is empty, since only arriving there matters, and records the
 * name of each scene loaded. Most page tests choose a permission state, open the page through
 * OpenErrorPage, press buttons and step the engine, because answers and scene changes arrive on
 * later frames. Permission provider, settings opener and stored settings are static, so they have
 * to be set up before the step that reads them.
 */
using Jointwave.App;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, which share the same
/// static state.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class StartScreensTests : IDisposable
{
    private readonly PipelineWorld _world = new();
    private readonly List<string> _loaded = new();
    /// <summary>
    /// Set when the error scene is built, so Page can be used only after OpenErrorPage.
    /// </summary>
    private ErrorPageObjects? _page;

    public StartScreensTests()
    {
        ScratchSettings.Reset();
        var engine = _world.Engine;
        // Registered first and therefore index 0, the scene that LoadScene(0) opens.
        engine.Scenes.Register("Launch", _ => { });
        engine.Scenes.Register(WebCamSource.TrackingScene, _ => { });
        engine.Scenes.Register(WebCamSource.FirstRunScene, _ => StartScreensLayout.BuildFirstRun(engine));
        engine.Scenes.Register(WebCamSource.ErrorScene, _ => _page = StartScreensLayout.BuildErrorPage(engine));
        engine.Scenes.SceneLoaded += scene => _loaded.Add(scene.Name);
    }

    public void Dispose()
    {
        // One test installs an opener that throws; a fresh default keeps it from reaching later
        // tests.
        ErrorHandle.SettingsOpener = new InWindowSettingsOpener();
        _world.Dispose();
    }

    private EngineHost Engine => _world.Engine;
    private ErrorPageObjects Page => _page!;
    private string Message => Page.Page.errorMessage!.Text;
    /// <summary>
    /// Counts the introduction as well as the tracking scene, as either may be the next one,
    /// depending on the first-run flag.
    /// </summary>
    private int TrackingLoads => _loaded.Count(n => n is WebCamSource.TrackingScene or WebCamSource.FirstRunScene);

    /// <summary>
    /// Makes a permission with a given state and installs it as the provider. The catalog is passed
    /// as a delegate, so a camera added later is seen too. Answers are written to a file in the
    /// test's own directory.
    /// </summary>
    private DesktopCameraPermission UseDesktopPermission(PermissionState state)
    {
        var permission = new DesktopCameraPermission(() => WebCamSource.Catalog, state, Path.Combine(_world.Directory, "camera-permission"));
        CameraPermission.Provider = permission;
        return permission;
    }

    /// <summary>The error page with a start-up object carrying a camera source, as the launch leaves it.</summary>
    private void OpenErrorPage(bool notPermitted, string? error = "Not permitted to use Camera", int firstTimeRun = 1)
    {
        // Null leaves the stored error untouched after the reset, which is the case where the page
        // shows its general text.
        if (error is not null)
            PipelineSettings.Error = error;
        PipelineSettings.FirstTimeRun = firstTimeRun;
        ErrorHandle.NotPermitted = notPermitted;
        // The text and flags above must be set by now, since the page reads them as it starts. The
        // start-up object is added after the load, so that it belongs to the error scene.
        Engine.Scenes.LoadScene(WebCamSource.ErrorScene);
        PipelineScenes.AddBootstrap(_world, ImageSourceType.WebCamera, withCamera: true);
        // Cleared before the first frame: the load of the error page is not counted, but a move
        // the page makes in that frame would be.
        _loaded.Clear();
        Engine.Step();
    }

    /// <summary>
    /// Works only while the dialog is open; without it the lookup fails at once.
    /// </summary>
    private Button DialogButton(string name) =>
        Engine.Find(DesktopCameraPermission.DialogName)!.FindComponent<Button>("Box/" + name);

    private bool Shown(Button button) => button.Object.ActiveSelf;

    [Theory]
    // Refused: ask again.
    [InlineData(true, 0, "Not permitted to use Camera", "Not permitted to use Camera", true, false, false)]
    // Reached without a camera: look for one again (and the file sources, always there).
    [InlineData(false, 0, "No Camera devices found", "No Camera devices found", false, false, true)]
    // Refused for good in an earlier run: only the settings, whatever the stored text.
    [InlineData(true, 1, "Not permitted to use Camera", ErrorHandle.SettingsMessage, false, true, false)]
    [InlineData(false, 1, "No Camera devices found", ErrorHandle.SettingsMessage, false, true, false)]
    // Nothing stored.
    [InlineData(true, 0, null, "Something went wrong :(", true, false, false)]
    // Reached for another failure: its text, and only the file sources and quit.
    [InlineData(false, 0, "pose_landmark_lite.bytes is missing", "pose_landmark_lite.bytes is missing", false, false, false)]
    public void The_page_shows_the_stored_text_and_the_buttons_of_its_case(bool notPermitted, int cantAskAgain, string? stored, string message,
        bool give, bool settings, bool look)
    {
        // Rows with notPermitted false and cantAskAgain 0 differ only in the stored text: "No
        // Camera devices found" brings the button to look again, the missing model does not. With
        // cantAskAgain 1 both other inputs are overruled.
        AppSettings.CantAskAgain.Value = cantAskAgain;
        OpenErrorPage(notPermitted, stored);

        Assert.Equal(message, Message);
        Assert.Equal((give, settings, look), (Shown(Page.GivePermission), Shown(Page.OpenSettings), Shown(Page.LookForCamera)));
        Assert.True(Shown(Page.UseVideo) && Shown(Page.UsePicture) && Shown(Page.Quit));
    }

    [Theory]
    [InlineData(1, WebCamSource.TrackingScene)]
    [InlineData(0, WebCamSource.FirstRunScene)]
    public void Allowing_in_the_dialog_moves_on_by_the_first_run_flag(int firstTimeRun, string next)
    {
        // Without a camera even a grant would leave the page where it is.
        _world.AddCamera();
        var permission = UseDesktopPermission(PermissionState.Denied);
        OpenErrorPage(notPermitted: true, firstTimeRun: firstTimeRun);

        Page.GivePermission.Press();
        // The request is made during the press, before a frame runs; moving on waits for the
        // answer in the dialog.
        Assert.Equal(1, permission.Requests);
        Engine.Step(2);
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        DialogButton("Allow Button").Press();
        Engine.Step();

        Assert.Equal(next, Engine.Scenes.ActiveScene.Name);
        Assert.True(WebCamSource.IsPermitted);
        Assert.Equal(PermissionState.Granted, permission.State);
        // The answer is kept on disk, from where a later permission object can read it.
        Assert.Equal("granted\n", File.ReadAllText(Path.Combine(_world.Directory, "camera-permission")));
        Assert.Null(Engine.Find(DesktopCameraPermission.DialogName));
    }

    [Fact]
    public void The_launch_request_answered_on_the_page_moves_on_when_the_focus_comes_back()
    {
        _world.AddCamera();
        UseDesktopPermission(PermissionState.Denied);
        OpenErrorPage(notPermitted: true);
        // The launch asked without callbacks and went on to this page before the answer.
        CameraPermission.RequestUserPermission();
        Engine.Step(3);
        // The open dialog takes the focus away. Since the request had no callbacks, the focus
        // coming back is what makes the page check again.
        Assert.False(Engine.HasFocus);

        DialogButton("Allow Button").Press();
        Engine.Step(2);

        Assert.True(Engine.HasFocus);
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Denying_leaves_the_page_and_never_asking_again_turns_it_to_the_settings()
    {
        _world.AddCamera();
        var permission = UseDesktopPermission(PermissionState.Denied);
        OpenErrorPage(notPermitted: true);

        Page.GivePermission.Press();
        Engine.Step(2);
        DialogButton("Deny Button").Press();
        Engine.Step(3);
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        // A plain refusal can be asked again, so text and button stay as they were.
        Assert.Equal("Not permitted to use Camera", Message);
        Assert.True(Shown(Page.GivePermission));

        Page.GivePermission.Press();
        Engine.Step(2);
        // This answer is final: the page stores it in CantAskAgain and swaps the request button
        // for the one to the settings.
        DialogButton("Never Button").Press();
        Engine.Step();
        Assert.Equal(ErrorHandle.SettingsMessage, Message);
        Assert.False(Shown(Page.GivePermission));
        Assert.True(Shown(Page.OpenSettings));
        Assert.Equal(1, AppSettings.CantAskAgain.Value);

        // Asking again from code shows the settings display and makes no request.
        Page.Page.getUserPermission();
        // The two presses above made the two requests; the call from code added none.
        Assert.Equal(2, permission.Requests);
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_request_refused_for_good_is_answered_without_a_dialog()
    {
        _world.AddCamera();
        // CantAskAgain is still 0 here, so the page offers its request button and learns of the
        // final refusal only from the answer.
        UseDesktopPermission(PermissionState.DeniedForGood);
        OpenErrorPage(notPermitted: true);

        Page.GivePermission.Press();
        Engine.Step();
        Assert.Null(Engine.Find(DesktopCameraPermission.DialogName));
        // The refusal arrives through the callback a frame later, even though no dialog was
        // needed.
        Engine.Step();
        Assert.Equal(ErrorHandle.SettingsMessage, Message);
        Assert.True(Shown(Page.OpenSettings));
    }

    [Fact]
    public void Granting_in_the_settings_moves_on_when_the_focus_comes_back()
    {
        _world.AddCamera();
        AppSettings.CantAskAgain.Value = 1;
        UseDesktopPermission(PermissionState.DeniedForGood);
        OpenErrorPage(notPermitted: true);

        Page.OpenSettings.Press();
        Engine.Step();
        // The settings overlay takes the focus, as leaving for another window would.
        Assert.False(Engine.HasFocus);
        var overlay = Engine.Find(InWindowSettingsOpener.OverlayName)!;
        overlay.FindComponent<Toggle>("Box/Camera Toggle").IsOn = true;
        Engine.Step();
        // The toggle alone moves nothing, because the page looks at the permission again only when
        // it regains the focus.
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        overlay.FindComponent<Button>("Box/Back Button").Press();
        Engine.Step(2);

        Assert.True(Engine.HasFocus);
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_failing_settings_opener_is_logged_and_the_page_stays()
    {
        // Must be in place before the press, which is when the opener is called.
        ErrorHandle.SettingsOpener = new FailingOpener();
        AppSettings.CantAskAgain.Value = 1;
        OpenErrorPage(notPermitted: true);

        Page.OpenSettings.Press();
        Engine.Step();

        // The exception does not leave the engine: its message ends in the log and the page goes
        // on.
        Assert.True(_world.LogSink.Contains("no settings here"));
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        Assert.Equal(ErrorHandle.SettingsMessage, Message);
    }

    private sealed class FailingOpener : IAppSettingsOpener
    {
        public void OpenApplicationDetails(EngineHost engine) => throw new InvalidOperationException("no settings here");
    }

    [Fact]
    public void A_grant_without_a_camera_stays_and_says_so_and_a_grant_moves_on_once()
    {
        var permission = UseDesktopPermission(PermissionState.Denied);
        OpenErrorPage(notPermitted: true);

        Page.GivePermission.Press();
        Engine.Step(2);
        DialogButton("Allow Button").Press();
        Engine.Step(2);
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        Assert.Equal(ErrorHandle.NoCameraMessage, Message);
        // Permission was given, yet IsPermitted stays false because there is no camera to use. The
        // page therefore offers to look for one.
        Assert.False(WebCamSource.IsPermitted);
        Assert.True(Shown(Page.LookForCamera));

        // A camera plugged in: the grant callback and the focus coming back in one frame load the next scene once.
        _world.AddCamera();
        Page.Page.PermissionAcceptedCall(CameraPermission.Camera);
        // Losing and regaining the focus between two frames gives the page a second reason to move
        // on, and the button below a third. Without a guard the next scene would be loaded more
        // than once.
        Engine.ReportFocus(false);
        Engine.ReportFocus(true);
        Page.LookForCamera.Press();
        Engine.Step(2);
        // The list was cleared when the page opened, so 1 means a single load for the three
        // triggers.
        Assert.Equal(1, TrackingLoads);
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
        Assert.Equal(PermissionState.Granted, permission.State);
    }

    [Fact]
    public void Asking_while_already_granted_makes_no_request_and_moves_on_after_a_frame()
    {
        _world.AddCamera();
        var permission = UseDesktopPermission(PermissionState.Granted);
        OpenErrorPage(notPermitted: true);

        Page.GivePermission.Press();
        // The press itself does not change the scene; the move follows in the next frames, and no
        // request is counted.
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);
        Engine.Step(2);

        Assert.Equal(0, permission.Requests);
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Without_a_camera_the_page_offers_a_video_or_a_picture_and_names_a_file_it_cannot_use()
    {
        OpenErrorPage(notPermitted: false, error: "No Camera devices found");
        var missing = Path.Combine(_world.Directory, "none.avi");

        // The path field is still empty, so the button answers with a hint instead of trying to
        // open something.
        Page.UseVideo.Press();
        Assert.StartsWith("Type the path", Page.Page.fileStatus!.Text);
        Page.FilePath.Text = missing;
        Page.UseVideo.Press();
        Engine.Step();
        // A file that cannot be used is named in the status line, and the page stays open for
        // another try.
        Assert.Contains("none.avi", Page.Page.fileStatus!.Text);
        Assert.Equal(WebCamSource.ErrorScene, Engine.Scenes.ActiveScene.Name);

        // A real clip made from the sample photo; the same button now accepts the path.
        Page.FilePath.Text = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(_world.Directory, "clip.avi"), 160, 120, 4, 10);
        Page.UseVideo.Press();
        Engine.Step();

        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
        Assert.IsType<VideoSource>(ImageSourceProvider.ImageSource);
        // The source is named after the file without its extension: "clip.avi" gives "clip".
        Assert.Equal("clip", ImageSourceProvider.ImageSource!.sourceName);
    }

    [Fact]
    public void The_picture_button_tracks_a_picture()
    {
        OpenErrorPage(notPermitted: false, error: "No Camera devices found");
        Page.FilePath.Text = PipelineFiles.SamplePhoto;
        // Same path field as for a video; the button pressed decides which kind of source is made.
        Page.UsePicture.Press();
        Engine.Step();
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
        Assert.IsType<StaticImageSource>(ImageSourceProvider.ImageSource);
    }

    [Theory]
    [InlineData(null, null, PermissionState.Granted)]
    [InlineData("denied\n", null, PermissionState.Denied)]
    [InlineData("never", null, PermissionState.DeniedForGood)]
    [InlineData("never", PermissionState.Granted, PermissionState.Granted)]
    [InlineData("perhaps", null, PermissionState.Granted)]
    public void The_desktop_permission_comes_from_the_option_else_its_file_else_is_granted(string? file, PermissionState? option, PermissionState expected)
    {
        var path = Path.Combine(_world.Directory, "permission-state");
        if (file is not null)
            File.WriteAllText(path, file);
        // The option wins over the file, so "never" with Granted gives Granted. Without an option
        // the file decides, with or without a line break at its end; a missing file and an unknown
        // word such as "perhaps" both give Granted.
        var permission = new DesktopCameraPermission(() => WebCamSource.Catalog, option, path);
        Assert.Equal(expected, permission.State);
        // With a camera present, the authorization follows from the state alone.
        _world.AddCamera();
        Assert.Equal(expected == PermissionState.Granted, permission.HasUserAuthorizedPermission());
    }

    [Fact]
    public void The_quit_button_quits()
    {
        OpenErrorPage(notPermitted: true);
        Page.Quit.Press();
        // The request is set during the press, so no frame is needed before the check.
        Assert.True(Engine.IsQuitRequested);
    }

    [Theory]
    [InlineData(true)]   // no permission
    [InlineData(false)]  // no camera
    public void The_back_key_quits_from_the_error_page(bool notPermitted)
    {
        OpenErrorPage(notPermitted, notPermitted ? "Not permitted to use Camera" : ErrorHandle.NoCameraMessage);
        Engine.Step(2);
        // Checked before the key is pressed, so that the quit can only come from the key.
        Assert.False(Engine.IsQuitRequested);
        _world.Backend.Press(Key.Escape);
        Engine.Step(2);
        Assert.True(Engine.IsQuitRequested);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void The_introduction_moves_on_at_once_after_the_first_run_else_at_its_button(int firstTimeRun)
    {
        PipelineSettings.FirstTimeRun = firstTimeRun;
        Engine.Scenes.LoadScene(0);
        // Two frames are enough for the load and for the introduction to start. With the flag at 1
        // it passes straight on to tracking; with 0 it waits for its button.
        Engine.Scenes.LoadSceneAsync(WebCamSource.FirstRunScene);
        Engine.Step(2);
        if (firstTimeRun == 1)
        {
            Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
            return;
        }
        Assert.Equal(WebCamSource.FirstRunScene, Engine.Scenes.ActiveScene.Name);
        Engine.Find("Canvas")!.FindComponent<Button>("Box/Start Button").Press();
        // The flag is set by the press, before the next scene loads, so a later start skips the
        // introduction.
        Assert.Equal(1, PipelineSettings.FirstTimeRun);
        Engine.Step();
        Assert.Equal(WebCamSource.TrackingScene, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_start_controller_shows_the_log_and_waits_for_start_up_and_its_start_button_starts_nothing()
    {
        var canvas = UiFactory.Canvas(Engine, "Launch Canvas");
        var area = UiFactory.Object(canvas, "Console Area", 600, 200);
        var templates = UiFactory.Stretched(canvas, "Templates");
        // The template sits under an inactive parent, so it does not run itself; only the copy
        // placed in the area does.
        templates.SetActive(false);
        var console = StartScreensLayout.BuildConsole(templates, "Console", 600, 200);
        var bootstrap = PipelineScenes.AddBootstrap(_world, ImageSourceType.Image);
        // The callback sets the two fields while the component is being added, before a frame runs
        // that needs them.
        var controller = bootstrap.Object.AddComponent<StartSceneController>(c =>
        {
            c._screen = area;
            c._consoleTemplate = console;
        });
        _world.StepUntil(() => bootstrap.isFinished, "start-up");
        // Logged after start-up has finished, when the console is there to receive it.
        Jointwave.MediaPipe.Logger.Log(Jointwave.MediaPipe.Logger.LogLevel.Info, "Test", "a line for the console");
        Engine.Step(2);

        // Exactly one child means that the console was created once.
        var shown = Assert.Single(area.Children);
        Assert.True(shown.GetComponent<GUIConsole>()!.lines > 0);
        Assert.Null(controller.source);
        controller.OnStartClick();
        // The click asks for a task by name, finds none and leaves only this line in the log.
        Assert.True(_world.LogSink.Contains("no task named \"StartPose\""));
    }
}
