/*
 * Checks the camera image source, from the choice of mode and the permission at start-up to the
 * pictures it passes to the graph. Most tests launch a start-up object with synthetic cameras,
 * step the engine until a condition holds and then look at the source, its texture or the solution
 * built in the tracking scene. Others drive a camera texture directly and refresh it themselves. A
 * recurring theme is lending: a picture's bytes go out without a copy and must not change until
 * they are given back. Settings, the permission provider and the calculator's gate are static and
 * are set before the launch that reads them.
 */
using Jointwave.Devices.Camera;
using Jointwave.Devices.Images;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Xunit;

namespace Jointwave.Tests.Pipeline;

[Collection(PipelineCollection.Name)]
public class WebCamSourceTests
{
    /// <summary>
    /// Builds a device with the given modes in the given order; the rest is fixed.
    /// </summary>
    private static CameraDeviceInfo Device(params (int W, int H, double Rate)[] modes) =>
        new("id", "cam", null, true, false, modes.Select(m => new CameraMode(m.W, m.H, m.Rate)).ToList(), false);

    /// <summary>
    /// Width counts first, so 1920 loses to 1280. Between equal widths the height decides: 640x360
    /// wins although it is listed second. At one size 15 Hz beats 30, but 29.5 Hz does not, so a
    /// difference of half a hertz is too small to count.
    /// </summary>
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
            // The invariant culture keeps "29.5" readable on a machine that writes decimals with a
            // comma.
            return (int.Parse(wh[0]), int.Parse(wh[1]), double.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();
        Assert.Equal(expected, source.GetDefaultResolution(Device(parsed)).ToString());
    }

    /// <summary>A launch scene: the start-up object with the camera and image sources; the tracking scene builds a solution.</summary>
    private static (Bootstrap Startup, WebCamSource Camera, List<string> Loaded) Launch(PipelineWorld world, Func<PipelineWorld, TestSolution>? trackingScene = null)
    {
        // The handlers note the names of loaded scenes in order, so a test sees both which scene
        // came and whether it came only once.
        var loaded = new List<string>();
        // The tracking scene builds its solution while it loads, so a test's solution variable
        // stays null until start-up has got that far.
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

    /// <summary>
    /// The setting reads the other way round from its name: 0 leads to the first-run scene and 1
    /// straight to tracking.
    /// </summary>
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
        // Taken when start-up is finished, to show that the scene is held back for about 0.75 s of
        // engine time after it.
        var finishedAt = world.Engine.Time.Time;
        world.StepUntil(() => loaded.Count > 0, "the next scene");
        Assert.Equal([scene], loaded);
        Assert.InRange(world.Engine.Time.Time - finishedAt, 0.7, 0.8);
        Assert.True(world.LogSink.Contains("Camera devices found: 2", LogType.Log));
    }

    /// <summary>
    /// In the first case a camera exists but permission is denied; in the second permission is
    /// granted but there is no camera.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Not permitted to use Camera")]
    [InlineData(true, false, "No Camera devices found")]
    public void Without_permission_or_camera_the_error_is_stored_and_the_error_scene_loads(bool granted, bool withCamera, string message)
    {
        using var world = new PipelineWorld();
        if (withCamera) world.AddCamera();
        var permission = new FakePermission(granted);
        // Must be in place before the launch, because the source asks for permission as it starts.
        CameraPermission.Provider = permission;
        var (_, camera, loaded) = Launch(world);

        world.StepUntil(() => loaded.Count > 0, "the error scene");
        Assert.Equal([WebCamSource.ErrorScene], loaded);
        Assert.Equal(message, PipelineSettings.Error);
        Assert.Equal(message, camera.errMsg);
        Assert.Equal(!granted, CameraPermission.NotPermitted);
        // A permission that is already granted is not requested again; a missing one is requested
        // once.
        Assert.Equal(granted ? 0 : 1, permission.Requests);
        // False in the second case too, although permission was granted: without a camera the
        // source does not count as permitted. It is still initialized, so start-up does not wait
        // for it forever.
        Assert.False(WebCamSource.IsPermitted);
        Assert.True(camera.isInitialized);

        // Both cases fail a later play with this one message, whatever error was stored at the
        // start.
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
        // The pattern is also false while the solution is still null, before the tracking scene
        // has loaded.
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
        // Guards the test itself: unless the display ran well ahead of the camera, a picture
        // pushed twice would not show up.
        Assert.True(steps > 3 * pictures, $"{steps} display frames for {pictures} pictures");
        // The extra one allows for a picture that was already in the texture when counting began
        // and is pushed only afterwards.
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
        // For this front camera turned by 90 degrees the graph is given the opposite turn, 360 -
        // 90 = 270.
        Assert.Equal(RotationAngle.Rotation270, solution!.graphRunner!.rotation);
        Assert.Equal((320, 240), (solution.textureFramePool!.textureWidth, solution.textureFramePool.textureHeight));
        Assert.True(solution.textureFramePool.isFrontFacing);
        var device = Assert.IsType<WebCamTexture>(camera.GetCurrentTexture()).Camera;

        // Pausing reaches the camera device at once, while resuming needs some steps before it
        // plays again.
        solution.Pause();
        Assert.Equal(FrameSourceState.Paused, device.State);
        solution.Resume();
        world.StepUntil(() => device.State == FrameSourceState.Playing, "the camera playing again");

        // The provider is switched first, and the play that follows has to stop the old source.
        // Without that the camera would keep running beside the image.
        ImageSourceProvider.ImageSource = startup.GetImageSource(ImageSourceType.Image);
        solution.Play();
        Assert.Equal(FrameSourceState.Stopped, device.State);
        Assert.False(camera.isPrepared);
        var pushed = solution.pushed;
        // Waits for the width of the image as well as for new pushes, since frames alone would not
        // prove that the pool was sized for the new source.
        world.StepUntil(() => solution.pushed >= pushed + 3 && solution.textureFramePool.textureWidth == 512, "frames of the image");
    }

    [Fact]
    public void Selecting_the_same_camera_keeps_the_mode_and_another_camera_resets_it()
    {
        using var world = new PipelineWorld();
        // The mode list puts 640x480 first, so index 0 differs from the default of 1280x720 and a
        // reset can be told from a kept choice.
        foreach (var name in new[] { "one", "two" })
            world.Catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = name, Modes = [new CameraMode(640, 480, 30), new CameraMode(1280, 720, 30)] });
        var camera = world.Object("cam").AddComponent<WebCamSource>();
        Assert.Equal(["one", "two"], camera.sourceCandidateNames);
        Assert.Null(camera.availableResolutions);
        camera.SelectSource(0);
        Assert.Equal("1280x720 (30Hz)", camera.resolution.ToString());
        camera.SelectResolution(0);
        // Selecting the current camera again must leave the chosen 640x480 alone; only a real
        // change goes back to the default.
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
        // A camera that is listed like the others but cannot open, because its video does not
        // exist.
        world.Catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = "broken", VideoPath = Path.Combine(world.Directory, "missing.avi") });
        var (startup, camera, _) = Launch(world);
        world.StepUntil(() => camera.isInitialized, "permission");

        // The stored index is used at the next play. With two cameras, 5 is out of range and the
        // task has failed by the time StartTask returns.
        PipelineSettings.ImageSourceValue = 5;
        var play = camera.StartTask(camera.Play());
        Assert.Equal("Invalid source ID: 5", play.Error!.Message);

        PipelineSettings.ImageSourceValue = 1;
        play = camera.StartTask(camera.Play());
        world.StepUntil(() => !play.IsRunning, "the play to end");
        // The caller sees the general timeout, and the camera's own failure is kept inside it as
        // the cause.
        Assert.IsType<TimeoutException>(play.Error);
        Assert.Equal("Failed to start WebCam", play.Error!.Message);
        Assert.IsType<CameraException>(play.Error.InnerException);
        // It gave up at once rather than after thousands of frames.
        Assert.True(world.Engine.FrameIndex < 200, world.Engine.FrameIndex.ToString());

        camera.Stop();
        // Stopping drops the prepared camera, so there is nothing to resume and the task fails on
        // its first step.
        var resume = camera.StartTask(camera.Resume());
        Assert.Contains("not prepared", resume.Error!.Message);
        _ = startup;
    }

    /// <summary>Refreshes the texture until it has taken a picture after the ones it had.</summary>
    private static void NextPicture(PipelineWorld world, WebCamTexture texture)
    {
        // Refresh runs before each step, so this also works for a texture that no component
        // updates. The count is read first so that a picture already shown does not end the wait.
        var count = texture.updateCount;
        world.StepUntil(() => texture.updateCount > count, "the next camera picture", beforeStep: () => texture.Refresh());
    }

    [Fact]
    public void The_camera_texture_holds_the_picture_upright_in_the_engines_row_order()
    {
        using var world = new PipelineWorld();
        // A picture whose rows and columns differ everywhere, shown by the camera at its own size.
        var picture = PipelineFiles.Gradient(64, 48);
        var file = Path.Combine(world.Directory, "gradient.png");
        File.WriteAllBytes(file, picture.EncodeToPng());
        // The mode has the size of the picture, so no scaling gets between the file and the
        // texture, and PNG loses nothing. The bytes can therefore be compared exactly, and a
        // flipped row order or swapped channels would show.
        var device = world.Catalog.RegisterSynthetic(new SyntheticCameraOptions { Name = "still", ImagePath = file, Modes = [new CameraMode(64, 48, 30)] });
        var texture = new WebCamTexture(world.Catalog.Open(device, default));
        texture.Play();
        NextPicture(world, texture);
        NextPicture(world, texture);
        Assert.Equal(picture.GetRawTextureData(), texture.RawData.ToArray());
        texture.Stop();
    }

    [Fact]
    public void A_camera_pictures_lent_bytes_are_not_written_with_later_pictures_until_they_come_back()
    {
        using var world = new PipelineWorld();
        world.AddCamera("cam", 320, 240);
        var (_, camera, _) = Launch(world);
        world.StepUntil(() => camera.isInitialized, "permission");
        // Nothing can be lent before the camera plays, nor afterwards for a byte count that is not
        // the picture's 320 * 240 * 4 = 307200.
        Assert.False(camera.TryLendCurrentPicture(320 * 240 * 4, out _, out _));
        ImageSourceTests.RunTask(world, camera, camera.Play(), "play");
        var texture = Assert.IsType<WebCamTexture>(camera.GetCurrentTexture());
        Assert.False(camera.TryLendCurrentPicture(100, out _, out _));

        // Two pictures lent in turn, as frames in the graph would hold them.
        var lent = new List<(byte[] Pixels, byte[] Copy, Action<byte[]> GiveBack)>();
        for (int i = 0; i < 2; i++)
        {
            Assert.True(camera.TryLendCurrentPicture(320 * 240 * 4, out var pixels, out var giveBack));
            // The texture's own picture, bottom row first.
            Assert.Equal(texture.RawData.ToArray(), pixels);
            // The copy records the bytes at the moment of lending; comparing the lent array with
            // it later reveals a write during the loan.
            lent.Add((pixels, pixels.ToArray(), giveBack));
            NextPicture(world, texture);
        }
        // Without two different pictures, an overwritten loan could look untouched.
        Assert.NotEqual(lent[0].Copy, lent[1].Copy);
        // Each picture passes through the camera's frames again and again while these are out.
        for (int i = 0; i < 8; i++) NextPicture(world, texture);
        Assert.All(lent, l => Assert.Equal(l.Copy, l.Pixels));
        Assert.Equal(2, texture.lentPictureCount);

        foreach (var (pixels, _, giveBack) in lent) giveBack(pixels);
        Assert.Equal(0, texture.lentPictureCount);
        // Given back, they are used again for the later pictures lent meanwhile.
        var rest = new List<(byte[] Pixels, byte[] Copy)>();
        // These six are never given back, so they too must keep their contents while later
        // pictures come in.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(camera.TryLendCurrentPicture(320 * 240 * 4, out var pixels, out _));
            rest.Add((pixels, pixels.ToArray()));
            NextPicture(world, texture);
        }
        Assert.All(rest, l => Assert.Equal(l.Copy, l.Pixels));
        // Reuse shows in one of two ways: a returned array is lent again as the same object, or
        // its contents have been replaced by a later picture.
        Assert.Contains(lent, l => rest.Any(r => ReferenceEquals(r.Pixels, l.Pixels)) || !l.Copy.AsSpan().SequenceEqual(l.Pixels));
        camera.Stop();
    }

    [Fact]
    public void A_stalled_graph_keeps_the_camera_picture_it_reads_and_every_lent_picture_goes_back_at_the_stop()
    {
        using var world = new PipelineWorld();
        world.AddCamera("cam", 160, 120);
        PipelineSettings.FirstTimeRun = 1;
        TextureFrame.IsFaceOverlayOn = () => false;
        // Closes the gate on which the calculator holds its picture. The gate and the queue of
        // results are static, so results of an earlier run are emptied out first.
        PipelineCalculators.HoldCalculator.Release.Reset();
        while (PipelineCalculators.HoldCalculator.Unchanged.TryDequeue(out _)) { }
        try
        {
            TestSolution? solution = null;
            var (_, camera, _) = Launch(world, w => solution = PipelineScenes.AddSolution(w, RunningMode.Async, r =>
            {
                // The solution runs the holding graph in place of its own.
                r.cpuConfig = new TextAsset("hold", PipelineCalculators.HoldGraph);
                r.watchProgress = true;
            }));
            world.StepUntil(() => solution is { pushed: >= 1 }, "the first camera frame in the graph");
            var texture = Assert.IsType<WebCamTexture>(camera.GetCurrentTexture());
            // The graph holds its first picture while a dozen later ones come in.
            for (int i = 0; i < 12; i++) NextPicture(world, texture);
            // Every frame pushed is a lent picture, and none has come back.
            Assert.Equal(solution!.pushed, texture.lentPictureCount);

            PipelineCalculators.HoldCalculator.Release.Set();
            var pushed = solution.pushed;
            // Waits for pushes made after the gate opened and for enough results, so that frames
            // held during the stall have been checked too.
            world.StepUntil(() => solution.pushed >= pushed + 4 && PipelineCalculators.HoldCalculator.Unchanged.Count >= pushed + 2, "frames once the graph is free");
            solution.Stop();
            // Each entry says whether a picture was still the same after it had been held.
            Assert.All(PipelineCalculators.HoldCalculator.Unchanged, Assert.True);
            // Each loan came back, whatever the graph still held at the stop.
            Assert.Equal(0, texture.lentPictureCount);
            var pool = solution.textureFramePool!;
            // The pool frames return along with the loans: none is still out after the stop.
            Assert.Equal(pool.frameCount, pool.availableFrameCount);
        }
        finally
        {
            // If an assertion fails while the gate is closed, the graph would stay blocked on it
            // and later tests would find it shut.
            PipelineCalculators.HoldCalculator.Release.Set();
        }
    }

    [Theory]
    [InlineData(320, 240)] // the same camera again
    [InlineData(160, 120)] // a camera whose pictures change size
    public void A_camera_texture_played_again_after_a_stop_keeps_lent_pictures_and_takes_the_new_size(int width, int height)
    {
        using var world = new PipelineWorld();
        world.AddCamera("cam", 320, 240);
        var device = world.Catalog.ListDevices().Single();
        // The width selects the case: 320 plays the registered synthetic camera again, 160 needs
        // one whose size can change between plays.
        var resizing = width == 320 ? null : new ResizingCamera(device);
        var texture = new WebCamTexture(resizing ?? world.Catalog.Open(device, default));
        texture.Play();
        NextPicture(world, texture);
        Assert.Equal((320, 240), (texture.Width, texture.Height));

        // A picture lent, given back once a later one shows, and one still lent across the stop.
        Assert.True(texture.TryLendPicture(320 * 240 * 4, out var earlier, out var giveBack));
        NextPicture(world, texture);
        giveBack(earlier);
        // This loan outlives the stop and comes back while nothing plays. Its array has 307200
        // bytes, which would not fit the 160 * 120 * 4 = 76800 of the smaller pictures.
        Assert.True(texture.TryLendPicture(320 * 240 * 4, out var acrossStop, out _));
        texture.Stop();
        Assert.False(texture.TryLendPicture(320 * 240 * 4, out _, out _));
        giveBack(acrossStop);

        // Set between the stop and the next play, so the size changes only with a fresh start of
        // the camera.
        if (resizing != null) (resizing.width, resizing.height) = (width, height);
        texture.Play();
        NextPicture(world, texture);
        int bytes = width * height * 4;
        var lent = new List<(byte[] Pixels, byte[] Copy)>();
        // None of the eight is given back, so the texture has to find a different array each time,
        // whether or not it keeps old ones for reuse.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal((width, height), (texture.Width, texture.Height));
            Assert.True(texture.TryLendPicture(bytes, out var pixels, out _));
            lent.Add((pixels, pixels.ToArray()));
            NextPicture(world, texture);
        }
        Assert.Null(texture.error);
        // Compares the arrays as objects: two loans with equal contents are fine, one array lent
        // twice is not.
        Assert.Equal(lent.Count, lent.Select(l => l.Pixels).Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(lent, l => Assert.Equal(l.Copy, l.Pixels));
        texture.Stop();
    }

    /// <summary>A camera whose pictures (each one filled with its number) take the size set before its play.</summary>
    private sealed class ResizingCamera(CameraDeviceInfo device) : FrameSourceBase(device.Name), ICameraDevice
    {
        /// <summary>
        /// The producer reads these for each picture, so the test changes them only while the
        /// camera is stopped.
        /// </summary>
        public int width = 320, height = 240;

        public CameraDeviceInfo Device => device;
        public CameraMode RequestedMode => default;
        public bool IsFrontFacing { get; set; }
        public int RotationDegrees => 0;
        public bool IsHorizontallyMirrored => false;
        public bool IsVerticallyFlipped => false;
        public override double FrameRate => 30;

        protected override FrameProducer OpenProducer(CancellationToken token) => new Producer(this);

        /// <summary>
        /// Endless source of plain pictures; its counting starts again with each new producer.
        /// </summary>
        private sealed class Producer(ResizingCamera owner) : FrameProducer
        {
            private byte _count;

            public override double PacingRate => 30;

            public override bool Produce(RgbaFrame target, CancellationToken token)
            {
                target.EnsureSize(owner.width, owner.height);
                target.BottomRowFirst = owner.BottomRowFirst;
                // The count is raised first, so the first picture is filled with 1 and differs
                // from an empty buffer. After 255 the byte wraps to 0, and neighbouring pictures
                // still differ in every byte, so a write into a lent one cannot go unseen.
                target.Pixels.Fill(++_count);
                return true;
            }

            public override void Dispose()
            {
            }
        }
    }
}
