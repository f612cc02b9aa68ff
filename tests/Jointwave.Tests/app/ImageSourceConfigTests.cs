/*
 * Drives the image source panel through camera switches, source kinds, files and the front-facing
 * mark, with synthetic cameras or a still picture. A test starts with StartOnCameras or
 * StartOnPicture, which leave a running solution and a window, and then opens the panel. Opening
 * applies the shown source and restarts the run, so most tests wait with StepUntilRestarted before
 * acting on it. Results are read from the stored settings, the solution and the current source,
 * which outlive the panel's controls.
 */
using Jointwave.App;
using Jointwave.Devices.Camera;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Settings;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

[Collection(PipelineCollection.Name)]
public sealed class ImageSourceConfigTests : IDisposable
{
    private readonly PipelineWorld _world = new();
    /// <summary>
    /// Stays null until BuildTrackingScene runs, which the wait in StartOnCameras uses to tell that
    /// the tracking scene has loaded.
    /// </summary>
    private TestSolution? _solution;
    private PanelWindow? _window;

    /// <summary>
    /// Settings are stored outside the world, so they are cleared before a test chooses its own,
    /// such as a camera index.
    /// </summary>
    public ImageSourceConfigTests() => ScratchSettings.Reset();

    public void Dispose() => _world.Dispose();

    private EngineHost Engine => _world.Engine;
    private TestSolution Solution => _solution!;
    /// <summary>
    /// Usable once a bootstrap with a camera source exists; the cast and the null-forgiving access
    /// fail otherwise.
    /// </summary>
    private WebCamSource Camera => (WebCamSource)Bootstrap.instance!.GetImageSource(ImageSourceType.WebCamera);

    /// <summary>The launch with a camera source, then the tracking scene with a solution on the camera and a window with the panel's template.</summary>
    private void StartOnCameras(params (string Name, bool Front)[] cameras)
    {
        // Registration order sets the device index that the source dropdown and ImageSourceValue
        // use, so the first name given is index 0 unless a test registered a camera earlier. The
        // order of the modes likewise gives the resolution options.
        foreach (var (name, front) in cameras)
            _world.Catalog.RegisterSynthetic(new SyntheticCameraOptions
            {
                Name = name,
                IsFrontFacing = front,
                Modes = [new CameraMode(320, 240, 30), new CameraMode(160, 120, 15)],
            });
        PipelineSettings.FirstTimeRun = 1;
        Engine.Scenes.Register("Launch", _ => PipelineScenes.AddBootstrap(_world, ImageSourceType.WebCamera, withCamera: true));
        Engine.Scenes.Register(WebCamSource.TrackingScene, _ => BuildTrackingScene());
        // Loads the launch scene. The tracking scene is not loaded from here, so the wait covers
        // the scene change as well as the start of the camera.
        Engine.Scenes.LoadScene(0);
        _world.StepUntil(() => _solution is { canChangeCamera: true } && Camera.isPlaying, "the camera playing in the tracking scene");
    }

    /// <summary>A solution on a still picture (a run without a camera source) with the window.</summary>
    private void StartOnPicture()
    {
        // The bootstrap comes first, since the solution needs an image source to run on. Here both
        // are built directly, without scene loading.
        PipelineScenes.AddBootstrap(_world, ImageSourceType.Image);
        BuildTrackingScene();
        _world.StepUntil(() => _solution is { canChangeCamera: true }, "the picture running");
    }

    private void BuildTrackingScene()
    {
        _solution = PipelineScenes.AddSolution(_world, RunningMode.Async);
        _window = PanelWindow.Build(Engine, _solution, t => ImageSourceConfigLayout.Build(t, "Camera Source"));
    }

    private ImageSourceConfig Open() => _window!.Open<ImageSourceConfig>();

    private static T Control<T>(ImageSourceConfig panel, string path) where T : class => panel.Object.FindComponent<T>(path);

    /// <summary>
    /// Works because a restart clears canChangeCamera until the new run is ready; if it stayed set,
    /// the wait would end at once on the old run.
    /// </summary>
    private void StepUntilRestarted() => _world.StepUntil(() => Solution.canChangeCamera, "the run with the new source");

    /// <summary>
    /// Counts the calls to SwitchCamera, including those that are ignored.
    /// </summary>
    private int SwitchLogs() => _world.LogSink.Entries.Count(e => e.Message == "Switch camera called");

    [Fact]
    public void Switching_goes_back_and_forth_between_the_front_and_the_back_camera_and_ignores_a_switch_while_one_is_applied()
    {
        StartOnCameras(("Back camera", false), ("Front camera", true));
        var panel = Open();
        // Nothing stored: the panel starts on the first front-facing camera.
        Assert.Equal(1, Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Value);
        StepUntilRestarted();
        Assert.Equal("Front camera", Camera.sourceName);
        // Opening the panel selects a camera without storing a front or back choice; the switch
        // below is what writes it.
        Assert.False(AppSettings.Store.HasKey(AppSettings.FrontCamSelected.Key));

        panel.SwitchCamera();
        Assert.Equal((0, 0), (PipelineSettings.ImageSourceValue, AppSettings.FrontCamSelected.Value));
        Assert.True(Solution.CameraSwitched);
        Assert.Equal(Engine.Display.Orientation, Solution.OrtBeforeChange);
        // The first switch is still being applied, so this call is logged but leaves the index at
        // 0 instead of going back to 1.
        panel.SwitchCamera();
        Assert.Equal(2, SwitchLogs());
        Assert.Equal((0, 0), (PipelineSettings.ImageSourceValue, AppSettings.FrontCamSelected.Value));
        StepUntilRestarted();
        Assert.Equal("Back camera", Camera.sourceName);
        Assert.False(Camera.isFrontFacing);

        panel.SwitchCamera();
        Assert.Equal((1, 1), (PipelineSettings.ImageSourceValue, AppSettings.FrontCamSelected.Value));
        Assert.Equal("Front camera", AppSettings.ImageSource.Value);
        StepUntilRestarted();
        Assert.Equal("Front camera", Camera.sourceName);
        Assert.True(Camera.isFrontFacing);
    }

    [Fact]
    public void A_camera_that_cannot_start_ends_the_switch_in_progress_so_the_next_switch_goes_back()
    {
        // Registered before StartOnCameras adds the front camera, so it takes index 0. Its picture
        // does not exist, which makes it fail on starting and not on being listed.
        _world.Catalog.RegisterSynthetic(new SyntheticCameraOptions
        {
            Name = "Broken back camera",
            ImagePath = Path.Combine(_world.Directory, "missing.png"),
            Modes = [new CameraMode(320, 240, 30)],
        });
        // Index 1 is the working front camera; starting on index 0 would leave the setup waiting
        // for a camera that cannot play.
        PipelineSettings.ImageSourceValue = 1;
        StartOnCameras(("Front camera", true));
        var panel = Open();
        StepUntilRestarted();

        panel.SwitchCamera();
        // Waiting for the failure matters: while a switch is still in progress the next one is
        // ignored, and the index would stay at 0.
        _world.StepUntil(() => Solution.runFailure is not null, "the back camera failing to start");
        panel.SwitchCamera();

        Assert.Equal((1, 1), (PipelineSettings.ImageSourceValue, AppSettings.FrontCamSelected.Value));
        StepUntilRestarted();
        Assert.Equal("Front camera", Camera.sourceName);
        Assert.True(Camera.isPlaying);
    }

    [Fact]
    public void With_every_camera_front_facing_switching_from_the_front_wraps_to_the_first()
    {
        StartOnCameras(("A", true), ("B", true));
        // Set after the launch and before opening, so the panel shows B. Switching from a front
        // camera looks for a back one, finds none and ends on index 0.
        PipelineSettings.ImageSourceValue = 1;
        var panel = Open();
        Assert.Equal(1, Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Value);
        StepUntilRestarted();

        panel.SwitchCamera();

        Assert.Equal(0, Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Value);
        Assert.Equal(0, PipelineSettings.ImageSourceValue);
    }

    [Fact]
    public void Opening_offers_the_three_kinds_applies_the_shown_source_and_restarts()
    {
        StartOnCameras(("Camera", false));
        // Kept before opening, because opening starts a new run and the later check compares the
        // two tasks.
        var run = Solution.runTask;

        var panel = Open();

        Assert.Equal(["WebCamera", "Image", "Video"], Control<Dropdown>(panel, ImageSourceConfig._SourceTypePath).Options);
        Assert.Equal(0, Control<Dropdown>(panel, ImageSourceConfig._SourceTypePath).Value);
        Assert.Equal(["Camera"], Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Options);
        Assert.Equal(["320x240 (30Hz)", "160x120 (15Hz)"], Control<Dropdown>(panel, ImageSourceConfig._ResolutionPath).Options);
        Assert.True(panel._isChanged);
        Assert.NotSame(run, Solution.runTask);
        Assert.False(Solution.isPaused);

        // Option 1 is the second registered mode, 160 × 120 at 15 Hz. The camera takes it at once,
        // while the panel is still open.
        Control<Dropdown>(panel, ImageSourceConfig._ResolutionPath).Value = 1;
        Control<Toggle>(panel, ImageSourceConfig._IsHorizontallyFlippedPath).IsOn = true;
        Assert.Equal(new ImageSource.ResolutionStruct(160, 120, 15).ToString(), Camera.resolution.ToString());
        Assert.True(Camera.isHorizontallyFlipped);
        // The changes made in the panel lead to another run on closing, so the task is captured
        // just before the button is pressed.
        var beforeClose = Solution.runTask;
        panel.Object.FindComponent<Button>("Close Button").Press();
        Assert.NotSame(beforeClose, Solution.runTask);
        Assert.False(_window!.Modal.Object.ActiveSelf);
    }

    [Fact]
    public void A_video_without_a_file_keeps_the_switch_usable_and_a_chosen_file_plays_without_touching_the_camera_index()
    {
        StartOnCameras(("Back camera", false), ("Front camera", true));
        var panel = Open();
        StepUntilRestarted();
        Assert.Equal(1, PipelineSettings.ImageSourceValue);

        // The kinds are listed in enum order, so the enum value serves as the dropdown position.
        Control<Dropdown>(panel, ImageSourceConfig._SourceTypePath).Value = (int)ImageSourceType.Video;
        Assert.IsType<VideoSource>(ImageSourceProvider.ImageSource);
        // With nothing to play no restart is begun, so switching remains possible and the panel
        // reports the reason in its status.
        Assert.True(Solution.canChangeCamera);
        Assert.StartsWith("No video to show yet", panel.status);
        Assert.False(Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Interactable);

        // A path that does not exist is reported by name and does not replace the source.
        Control<InputField>(panel, ImageSourceConfig._FilePath).Text = Path.Combine(_world.Directory, "none.avi");
        panel.UseFile();
        Assert.Contains("none.avi", panel.status);

        var clip = TestVideo.MakeFromImage(PipelineFiles.SamplePhoto, Path.Combine(_world.Directory, "clip.avi"), 160, 120, 4, 10);
        Control<InputField>(panel, ImageSourceConfig._FilePath).Text = clip;
        panel.UseFile();
        Assert.Equal("", panel.status);
        // The option shows the file name without its extension.
        Assert.Equal(["clip"], Control<Dropdown>(panel, ImageSourceConfig._SourcePath).Options);
        StepUntilRestarted();
        Assert.Equal("clip", ImageSourceProvider.ImageSource!.sourceName);
        Assert.True(ImageSourceProvider.ImageSource.isPlaying);
        // The camera's stored index is the camera's alone.
        Assert.Equal(1, PipelineSettings.ImageSourceValue);
        Assert.Equal("clip", AppSettings.ImageSource.Value);
    }

    [Fact]
    public void A_kind_the_run_cannot_supply_puts_the_dropdown_back_and_says_why()
    {
        StartOnPicture();
        var panel = Open();
        var kind = Control<Dropdown>(panel, ImageSourceConfig._SourceTypePath);
        Assert.Equal((int)ImageSourceType.Image, kind.Value);

        // This run's bootstrap was made for a picture and has no camera to supply, so the change
        // must be undone in both the dropdown and the provider.
        kind.Value = (int)ImageSourceType.WebCamera;

        Assert.Equal((int)ImageSourceType.Image, kind.Value);
        Assert.IsType<StaticImageSource>(ImageSourceProvider.ImageSource);
        Assert.Contains("WebCamera", panel.status);
        // The camera switch does nothing for a picture.
        panel.SwitchCamera();
        Assert.False(Solution.CameraSwitched);
    }

    [Fact]
    public void The_user_marks_a_camera_as_facing_them_for_this_run_and_the_next()
    {
        StartOnCameras(("Desk camera", false));
        var panel = Open();
        StepUntilRestarted();
        var facing = Control<Toggle>(panel, ImageSourceConfig._IsFrontFacingPath);
        Assert.False(facing.IsOn);
        Assert.True(facing.Interactable);

        // The mark takes effect on the listed device at once and is stored under the camera's
        // name; the camera in use follows after the restart.
        facing.IsOn = true;

        Assert.True(Camera.devices[0].IsFrontFacing);
        Assert.True(CameraFacing.Stored()["Desk camera"]);
        StepUntilRestarted();
        Assert.True(Camera.isFrontFacing);
        // A later run lists the camera with its mark.
        Assert.True(new CameraCatalog(Path.Combine(_world.Directory, "dev"), Path.Combine(_world.Directory, "sys")) is var fresh);
        // The new catalog gets the camera without a facing, so the true result can come from the
        // stored mark alone.
        fresh.RegisterSynthetic(new SyntheticCameraOptions { Name = "Desk camera" });
        CameraFacing.ApplyTo(fresh);
        Assert.True(fresh.ListDevices()[0].IsFrontFacing);
    }
}
