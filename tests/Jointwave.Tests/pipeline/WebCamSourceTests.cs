using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class WebCamSourceTests
{
    private static CameraDeviceInfo Device(params (int W, int H, double Rate)[] modes) =>
        new("id", "cam", null, true, false, modes.Select(m => new CameraMode(m.W, m.H, m.Rate)).ToList(), false);

    [Theory]
    [InlineData("1920x1080@30 1280x720@30 1280x960@30", "1280x720 (30Hz)")]
    [InlineData("640x480@30 640x360@30 640x400@30", "640x360 (30Hz)")]
    [InlineData("1280x720@30 1280x720@29.5 1280x720@15", "1280x720 (15Hz)")]
    [InlineData("1280x720@30 1280x720@29.5", "1280x720 (30Hz)")]
    [InlineData("", "0x0")]
    public void The_default_mode_is_the_one_closest_to_1280_wide(string modes, string expected)
    {
        using var world = new PipelineWorld();
        var source = world.Object("cam").AddComponent<WebCamSource>();
        var parsed = modes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(m =>
        {
            var size = m.Split('@');
            var wh = size[0].Split('x');
            return (int.Parse(wh[0]), int.Parse(wh[1]), double.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();
        Assert.Equal(expected, source.GetDefaultResolution(Device(parsed)).ToString());
    }

    /// <summary>A launch scene: the start-up object with the camera and image sources; the tracking scene builds a solution.</summary>
    private static (Bootstrap Startup, WebCamSource Camera, List<string> Loaded) Launch(PipelineWorld world, Func<PipelineWorld, TestSolution>? trackingScene = null)
    {
        var loaded = new List<string>();
        world.Engine.Scenes.Register(WebCamSource.TrackingScene, _ =>
        {
            loaded.Add(WebCamSource.TrackingScene);
            trackingScene?.Invoke(world);
        });
        world.Engine.Scenes.Register(WebCamSource.FirstRunScene, _ => loaded.Add(WebCamSource.FirstRunScene));
        world.Engine.Scenes.Register(WebCamSource.ErrorScene, _ => loaded.Add(WebCamSource.ErrorScene));
        var startup = PipelineScenes.AddBootstrap(world, ImageSourceType.WebCamera, withCamera: true);
        return (startup, startup.Object.GetComponent<WebCamSource>()!, loaded);
    }

    [Theory]
    [InlineData(1, WebCamSource.TrackingScene)]
    [InlineData(0, WebCamSource.FirstRunScene)]
    public void With_permission_and_cameras_the_first_camera_is_picked_and_the_next_scene_loads_after_start_up(int firstRun, string scene)
    {
        using var world = new PipelineWorld();
        world.AddCamera("front cam");
        world.AddCamera("back cam");
        PipelineSettings.FirstTimeRun = firstRun;
        var (startup, camera, loaded) = Launch(world);

        world.StepUntil(() => startup.isFinished && camera.isInitialized, "start-up");
        Assert.Equal("front cam", camera.sourceName);
        Assert.True(WebCamSource.IsPermitted);
        var finishedAt = world.Engine.Time.Time;
        world.StepUntil(() => loaded.Count > 0, "the next scene");
        Assert.Equal([scene], loaded);
        Assert.InRange(world.Engine.Time.Time - finishedAt, 0.7, 0.8);
        Assert.True(world.LogSink.Contains("Camera devices found: 2", LogType.Log));
    }

    [Theory]
    [InlineData(false, true, "Not permitted to use Camera")]
    [InlineData(true, false, "No Camera devices found")]
    public void Without_permission_or_camera_the_error_is_stored_and_the_error_scene_loads(bool granted, bool withCamera, string message)
    {
        using var world = new PipelineWorld();
        if (withCamera) world.AddCamera();
        var permission = new FakePermission(granted);
        CameraPermission.Provider = permission;
        var (_, camera, loaded) = Launch(world);

        world.StepUntil(() => loaded.Count > 0, "the error scene");
        Assert.Equal([WebCamSource.ErrorScene], loaded);
        Assert.Equal(message, PipelineSettings.Error);
        Assert.Equal(message, camera.errMsg);
        Assert.Equal(!granted, CameraPermission.NotPermitted);
        Assert.Equal(granted ? 0 : 1, permission.Requests);
        Assert.False(WebCamSource.IsPermitted);
        Assert.True(camera.isInitialized);

        var play = camera.StartTask(camera.Play());
        world.Engine.Step();
        Assert.Equal("Not permitted to access cameras", play.Error!.Message);
    }

    [Fact]
    public void Each_camera_picture_goes_into_the_graph_once_however_fast_the_display_runs()
    {
        using var world = new PipelineWorld();
        world.AddCamera("cam", 160, 120);
        PipelineSettings.FirstTimeRun = 1;
        TestSolution? solution = null;
        var (_, camera, _) = Launch(world, w => solution = PipelineScenes.AddSolution(w, RunningMode.Async));
        world.StepUntil(() => solution is { pushed: >= 2 }, "camera frames in the graph");
        var texture = Assert.IsType<WebCamTexture>(camera.GetCurrentTexture());

        // Display frames every 2 ms of real time against a 30 Hz camera.
        long picturesBefore = texture.updateCount;
        int pushedBefore = solution!.pushed, steps = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            world.Engine.Step();
            steps++;
            Thread.Sleep(2);
        }
        long pictures = texture.updateCount - picturesBefore;
        int pushed = solution.pushed - pushedBefore;
        Assert.True(steps > 3 * pictures, $"{steps} display frames for {pictures} pictures");
        Assert.InRange(pushed, 1, pictures + 1);
    }

    [Fact]
    public void The_launch_flow_runs_the_tracking_scene_on_the_camera_and_a_change_of_source_releases_the_camera()
    {
        using var world = new PipelineWorld();
        world.AddCamera("cam", 320, 240, front: true, rotation: 90);
        PipelineSettings.FirstTimeRun = 1;
        TestSolution? solution = null;
        var (startup, camera, _) = Launch(world, w => solution = PipelineScenes.AddSolution(w, RunningMode.Async));

        world.StepUntil(() => solution is { pushed: >= 3 }, "camera frames in the graph");
        Assert.Equal((320, 240), (camera.textureWidth, camera.textureHeight));
        Assert.Equal(RotationAngle.Rotation90, camera.rotation);
        Assert.True(camera.isFrontFacing);
        Assert.Equal(RotationAngle.Rotation270, solution!.graphRunner!.rotation);
        Assert.Equal((320, 240), (solution.textureFramePool!.textureWidth, solution.textureFramePool.textureHeight));
        Assert.True(solution.textureFramePool.isFrontFacing);
        var device = Assert.IsType<WebCamTexture>(camera.GetCurrentTexture()).Camera;

        solution.Pause();
        Assert.Equal(FrameSourceState.Paused, device.State);
        solution.Resume();
        world.StepUntil(() => device.State == FrameSourceState.Playing, "the camera playing again");

        ImageSourceProvider.ImageSource = startup.GetImageSource(ImageSourceType.Image);
        solution.Play();
        Assert.Equal(FrameSourceState.Stopped, device.State);
        Assert.False(camera.isPrepared);
        var pushed = solution.pushed;
        world.StepUntil(() => solution.pushed >= pushed + 3 && solution.textureFramePool.textureWidth == 512, "frames of the image");
    }

    [Fact]
    public void Selecting_the_same_camera_keeps_the_mode_and_another_camera_resets_it()
    {
        using var world = new PipelineWorld();
        foreach (var name in new[] { "one", "two" })
            world.Catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = name, Modes = [new CameraMode(640, 480, 30), new CameraMode(1280, 720, 30)] });
        var camera = world.Object("cam").AddComponent<WebCamSource>();
        Assert.Equal(["one", "two"], camera.sourceCandidateNames);
        Assert.Null(camera.availableResolutions);
        camera.SelectSource(0);
        Assert.Equal("1280x720 (30Hz)", camera.resolution.ToString());
        camera.SelectResolution(0);
        camera.SelectSource(0);
        Assert.Equal("640x480 (30Hz)", camera.resolution.ToString());
        camera.SelectSource(1);
        Assert.Equal("1280x720 (30Hz)", camera.resolution.ToString());
        Assert.Equal("Invalid source ID: 2", Assert.Throws<ArgumentException>(() => camera.SelectSource(2)).Message);
        // Before a camera texture exists the picture facts are all zero.
        Assert.Equal((0, 0, RotationAngle.Rotation0, false, false),
            (camera.textureWidth, camera.textureHeight, camera.rotation, camera.isVerticallyFlipped, camera.isFrontFacing));
    }

    [Fact]
    public void A_stored_camera_index_out_of_range_or_a_camera_that_cannot_start_fails_the_play()
    {
        using var world = new PipelineWorld();
        world.AddCamera("one");
        world.Catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = "broken", VideoPath = Path.Combine(world.Directory, "missing.avi") });
        var (startup, camera, _) = Launch(world);
        world.StepUntil(() => camera.isInitialized, "permission");

        PipelineSettings.ImageSourceValue = 5;
        var play = camera.StartTask(camera.Play());
        Assert.Equal("Invalid source ID: 5", play.Error!.Message);

        PipelineSettings.ImageSourceValue = 1;
        play = camera.StartTask(camera.Play());
        world.StepUntil(() => !play.IsRunning, "the play to end");
        Assert.IsType<TimeoutException>(play.Error);
        Assert.Equal("Failed to start WebCam", play.Error!.Message);
        Assert.IsType<CameraException>(play.Error.InnerException);
        // It gave up at once rather than after thousands of frames.
        Assert.True(world.Engine.FrameIndex < 200, world.Engine.FrameIndex.ToString());

        camera.Stop();
        var resume = camera.StartTask(camera.Resume());
        Assert.Contains("not prepared", resume.Error!.Message);
        _ = startup;
    }
}
