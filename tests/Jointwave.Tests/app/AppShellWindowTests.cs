/*
 * Walks the application through its screens in one window per test, pressing buttons by their
 * object paths and taking a screenshot at each stop. OpenWorld prepares the window, the settings
 * and the model files, Start launches the application with command-line arguments, and
 * StepUntilScene and Shot then move the engine on frame by frame. Nothing advances between these
 * calls, so a test has to step after a press before it looks for the result. Permission, settings
 * and image source live in static members, which is why they are set before the launch or the
 * scene load that depends on them.
 */
using Jointwave.App;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tests.Tracking;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.App;

/// <summary>
/// Runs the application's start-up and panels in a real window (under CI inside xvfb-run) on a
/// synthetic camera and the stand-in pose graph, and saves screenshots of the first-run screen,
/// the error page in its cases, the permission dialog, the camera source panel, the solution
/// menu, the logging-flags panel and the rating prompt.
/// </summary>
[Collection(PipelineCollection.Name)]
public class AppShellWindowTests(ITestOutputHelper output)
{
    private static readonly string ShotDirectory = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Returns null, with a null backend, when no display is available. The reason goes to the test
    /// output and the caller must return at once, so the test ends without a failure. When a world
    /// is returned, the backend is set too.
    /// </summary>
    private static PipelineWorld? OpenWorld(ITestOutputHelper output, string title, out RaylibBackend? backend)
    {
        backend = null;
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return null;
        }
        ScratchSettings.Reset();
        backend = new RaylibBackend(new WindowOptions(1280, 720, title, Resizable: false));
        var world = new PipelineWorld(window: backend);
        FakePoseTrackingCalculator.Register();
        FakePoseTrackingCalculator.Reset();
        var assets = Path.Combine(world.Directory, "assets");
        Directory.CreateDirectory(assets);
        FakePoseTrackingCalculator.WriteStandInModels(assets);
        // The path is static and has to point at the written model files before Start is called.
        Bootstrap.StreamingAssetsPath = assets;
        return world;
    }

    /// <summary>
    /// Goes through the real option parser, so a bad argument fails the test with the parser's own
    /// message. Logging through glog is switched off whatever the arguments say, and the scene gets
    /// the test graph's configuration.
    /// </summary>
    private static void Start(PipelineWorld world, params string[] args)
    {
        Assert.True(PipelineOptions.TryParse(args, out var options, out var error, out _), error);
        JointwaveApp.Start(world.Engine, options with { EnableGlog = false }, new PoseDetectionSceneOptions { CpuConfig = FakePoseTrackingCalculator.ConfigAsset });
    }

    /// <summary>
    /// Moves the engine on three frames: two so that changes made just before are drawn, and one in
    /// which the requested screenshot is written. The decoded picture is returned for callers that
    /// check pixels.
    /// </summary>
    private Texture2D Shot(PipelineWorld world, RaylibBackend backend, string name)
    {
        world.Engine.Step(2);
        Directory.CreateDirectory(ShotDirectory);
        var path = Path.Combine(ShotDirectory, name);
        // Removing an earlier run's picture makes the existence check below prove that this run
        // wrote one. Deleting a missing file does no harm.
        File.Delete(path);
        backend.RequestScreenshot(path);
        world.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path), path);
        return Texture2D.Decode(File.ReadAllBytes(path));
    }

    private static void StepUntilScene(PipelineWorld world, string scene) =>
        world.StepUntil(() => world.Engine.Scenes.ActiveScene.Name == scene, "the scene " + scene);

    [Fact]
    public void The_start_up_screens_and_the_error_page_show_in_a_real_window()
    {
        using var world = OpenWorld(output, "Jointwave start-up screens test", out var backend);
        if (world is null)
            return;
        // Has to be in place before Start, because the launch itself asks for the permission. The
        // catalog is passed as a function, so it is looked up when needed and not here.
        var permission = new DesktopCameraPermission(() => WebCamSource.Catalog, PermissionState.Denied);
        CameraPermission.Provider = permission;
        // With a camera present, the refused permission is what leads to the error page.
        world.AddCamera();
        Start(world);

        // Refused at launch: the dialog the launch asked for, then the error page with its button.
        world.StepUntil(() => world.Engine.Find(DesktopCameraPermission.DialogName) is not null, "the permission dialog");
        Shot(world, backend!, "permission-dialog.png");
        world.Engine.Find(DesktopCameraPermission.DialogName)!.FindComponent<Button>("Box/Deny Button").Press();
        StepUntilScene(world, WebCamSource.ErrorScene);
        var page = world.Engine.FindComponent<ErrorHandle>()!;
        Assert.True(page.GivePermission!.ActiveSelf);
        Shot(world, backend!, "error-page-not-permitted.png");

        // A plain refusal left the page able to ask again. This time the answer is "Never", after
        // which the page offers the settings button instead.
        page.getUserPermission();
        world.StepUntil(() => world.Engine.Find(DesktopCameraPermission.DialogName) is not null, "the permission dialog");
        world.Engine.Find(DesktopCameraPermission.DialogName)!.FindComponent<Button>("Box/Never Button").Press();
        world.Engine.Step();
        Assert.True(page.OpenSettings!.ActiveSelf);
        Shot(world, backend!, "error-page-open-settings.png");
        page.RedirectToSettings();
        Shot(world, backend!, "app-settings-stand-in.png");
        var overlay = world.Engine.Find(InWindowSettingsOpener.OverlayName)!;
        overlay.FindComponent<Toggle>("Box/Camera Toggle").IsOn = true;
        overlay.FindComponent<Button>("Box/Back Button").Press();

        // Granted, first run not done: the introduction screen.
        StepUntilScene(world, WebCamSource.FirstRunScene);
        Shot(world, backend!, "first-run.png");

        // No camera at all: the page offers a video or a picture.
        world.Catalog.UnregisterSynthetic("Synthetic test camera");
        PipelineSettings.Error = "No Camera devices found";
        ErrorHandle.NotPermitted = false;
        AppSettings.CantAskAgain.Value = 0;
        world.Engine.Scenes.LoadSceneAsync(WebCamSource.ErrorScene);
        StepUntilScene(world, WebCamSource.ErrorScene);
        // The page was loaded anew, so its component has to be looked up again.
        var noCamera = world.Engine.FindComponent<ErrorHandle>()!;
        // The test never creates this video, so the page has to answer with a status that names
        // it.
        noCamera.filePath!.Text = Path.Combine(world.Directory, "holiday.mp4");
        noCamera.UseVideo();
        Assert.Contains("holiday.mp4", noCamera.fileStatus!.Text);
        var shot = Shot(world, backend!, "error-page-no-camera.png");
        // The page's light box fills the middle of the window.
        var middle = shot.GetPixel32(640, 360);
        // The window is 1280 by 720, so (640, 360) is its centre. A black or unpainted frame fails
        // here, which the file check in Shot would let through.
        Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle pixel {middle}");
    }

    [Fact]
    public void The_main_screen_panels_show_in_a_real_window()
    {
        using var world = OpenWorld(output, "Jointwave panels test", out var backend);
        if (world is null)
            return;
        world.AddCamera();
        // Marks the first run as done, so the launch goes past the introduction to the tracking
        // scene.
        PipelineSettings.FirstTimeRun = 1;
        Start(world, "--source", "camera");
        StepUntilScene(world, PoseDetectionScene.Name);
        // A target on the landmarks means a result has reached the view, so the first screenshot
        // is taken with a pose present.
        world.StepUntil(() => world.Engine.FindComponent<PoseAnnotationView>() is { landmarks.target: not null }, "a pose result on the main screen");
        var main = UI_Manager.ui!.Object.GetComponent<MainScreen>()!;
        var bar = world.Engine.Find(MainScreenLayout.CanvasName)!.Find("Safe Area/Top Bar/Left")!;
        Shot(world, backend!, "main-screen-camera.png");

        // Each panel goes through the same round: press, one frame for it to start, screenshot,
        // Exit, and one frame to close before the next button is pressed.
        bar.FindComponent<Button>("Camera Button").Press();
        world.Engine.Step();
        var camera = world.Engine.FindComponent<ImageSourceConfig>()!;
        Assert.Equal(["Synthetic test camera"], camera.Object.FindComponent<Dropdown>(ImageSourceConfig._SourcePath).Options);
        Shot(world, backend!, "camera-source-panel.png");
        camera.Object.FindComponent<Dropdown>(ImageSourceConfig._SourceTypePath).Value = (int)ImageSourceType.Video;
        camera.Object.FindComponent<InputField>(ImageSourceConfig._FilePath).Text =
            TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "dance.avi"), 640, 480, 10, 25);
        camera.UseFile();
        // The switch to the video takes some frames, so the test waits until it plays before
        // taking the picture, with the panel still open.
        world.StepUntil(() => ImageSourceProvider.ImageSource is VideoSource { isPlaying: true }, "the video playing");
        Shot(world, backend!, "camera-source-video.png");
        camera.Exit();
        world.Engine.Step();

        bar.FindComponent<Button>(Solution.MenuButtonName).Press();
        world.Engine.Step();
        Assert.NotNull(world.Engine.FindComponent<SolutionMenu>());
        Shot(world, backend!, "solution-menu.png");
        world.Engine.FindComponent<SolutionMenu>()!.Exit();
        world.Engine.Step();

        bar.FindComponent<Button>("Logging Button").Press();
        world.Engine.Step();
        Shot(world, backend!, "logging-flags.png");
        world.Engine.FindComponent<GlobalConfig>()!.Exit();
        world.Engine.Step();

        // The prompt is called up directly on the component, which shares its object with the main
        // screen.
        var rating = UI_Manager.ui!.Object.GetComponent<RatingManager>()!;
        rating.ShowRatingPrompt();
        Shot(world, backend!, "rating-prompt.png");
        rating.NotNow();
        // Going through all the panels must not have started a connection.
        Assert.False(main.IsConnected);
    }
}
