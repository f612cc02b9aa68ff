/*
 * Runs the main screen in a real 1280 x 720 window and checks what reaches the pixels: a still
 * photo with the settings and help panels, a video whose person leaves and returns, and a very
 * wide picture. Each test resets the settings, creates the backend and the world, adds an image
 * source, picks the pose graph through UseRealModels and builds the scene. It then steps the
 * engine until the annotation controllers hold a target. Shot turns a frame into a PNG and a
 * decoded texture. The solution is stopped in a finally block, so this happens before the world is
 * disposed, even when an assertion fails.
 */
using System.Net;
using Jointwave.App;
using Jointwave.Devices.Discovery;
using Jointwave.Devices.Video;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tests.Tracking;
using Jointwave.Tracking;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.App;

/// <summary>
/// Opens the main screen in a real window (under CI inside xvfb-run) on the sample photo and the
/// real pose models, and saves screenshots of the main screen, the settings panel and the help panel.
/// </summary>
[Collection(PipelineCollection.Name)]
public class MainScreenWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lies under the test output directory, and the names are fixed, so a later run replaces the
    /// pictures of an earlier one.
    /// </summary>
    private static readonly string ShotDirectory = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Walks through one session in order: pose over the photo, settings panel, scan, scrolled
    /// list, help panel. The steps build on each other, since each panel is opened from the state
    /// that the previous part left behind.
    /// </summary>
    [Fact]
    public void The_main_screen_and_its_panels_show_in_a_real_window()
    {
        // Without a display the test returns early, so it counts as passed; the reason appears
        // only in the test output.
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        ScratchSettings.Reset();
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave main screen test", Resizable: false));
        using var world = new PipelineWorld(window: backend);
        var photo = Texture2D.Decode(File.ReadAllBytes(PipelineFiles.SamplePhoto));
        PipelineScenes.AddBootstrap(world, ImageSourceType.Image, photo);
        var config = UseRealModels(Bootstrap.StreamingAssetsPath);
        var (scene, main) = PoseDetectionScene.BuildWithMainScreen(world.Engine, new PoseDetectionSceneOptions { CpuConfig = config, TimeoutMillisec = 1000 });
        var landmarks = scene.Solution._poseLandmarksAnnotationController!;
        try
        {
            // The controller's target is the signal that a result has travelled through the whole
            // graph. An empty landmark list does not count, because the property pattern needs at
            // least one landmark.
            world.StepUntil(() => landmarks.target is { Landmark.Count: > 0 }, "a pose drawn over the photo", 120);
            world.Engine.Step(3);
            // Samples one row at y = 330, from x = 330 to 330 + 63 * 10 = 960. A flat background
            // would give only a few colours, so more than 10 among the 64 samples means picture
            // content is there.
            var mainShot = Shot(world, backend, "main-screen.png");
            // The photo fills the view below the bar: the view is neither blank nor the bare background.
            var distinct = Enumerable.Range(0, 64).Select(i => mainShot.GetPixel32(330 + i * 10, 330)).Distinct().Count();
            Assert.True(distinct > 10, $"only {distinct} colours across the camera view");
            Assert.Equal("Connect", main.ConnectButton.Object.FindComponent<Label>("Label").Text);

            main.SettingsButton.Press();
            world.Engine.Step(3);
            Assert.True(main.SettingsWindow.ActiveSelf);
            // The three steps above give the new panel time to be laid out and drawn before its
            // picture is judged; ActiveSelf alone would not show that anything reached the screen.
            var settingsShot = Shot(world, backend, "settings-panel.png");
            // The panel's light background covers the middle of the window.
            var middle = settingsShot.GetPixel32(640, 360);
            Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle pixel {middle}");
            // A scan that finds two clients lists them under the scan row.
            var panel = main.Modal._contents!.GetComponent<PoseTrackingConfig>()!;
            // The factory must be replaced before the toggle goes on, because switching the toggle
            // on is what calls it and fills the variable. The filter rejects every network
            // interface, so the two clients listed come from the direct calls below and not from
            // the machine's network. The second name carries colour markup, to put such a name on
            // the screenshot as well.
            FindOscVRchat? found = null;
            panel.CreateDiscovery = () => found = new FindOscVRchat(new DiscoveryOptions { InterfaceFilter = _ => false });
            panel.Object.FindComponent<Toggle>(PoseTrackingConfig._FindQuestToggle).IsOn = true;
            found!.Discovery_OnOscQueryServiceAdded(new ServiceProfile("Quest 3", IPAddress.Parse("192.0.2.31"), 9000, ServiceType.Osc));
            found.Discovery_OnOscQueryServiceAdded(new ServiceProfile("<color=#ff0000>x</color>", IPAddress.Parse("192.0.2.32"), 9002, ServiceType.Osc));
            // The rows do not have to exist as soon as the services are reported, so the test
            // steps until both are listed.
            world.StepUntil(() => panel.ListedRows.Count == 2, "two clients listed", 15);
            world.Engine.Step(40);
            Shot(world, backend, "settings-panel-scan.png");

            // The left list scrolls down to the tracker switches.
            var appList = main.Modal._contents!.FindComponent<ScrollRect>(PoseTrackingConfig.AppSettingsContainer + "/Scroll View");
            appList.VerticalNormalizedPosition = 0;
            world.Engine.Step(2);
            Shot(world, backend, "settings-panel-trackers.png");
            // Settings must be closed and stepped away before Help is pressed, or the help
            // screenshot could still show the old panel.
            main.Modal._contents!.GetComponent<PoseTrackingConfig>()!.Exit();
            world.Engine.Step(2);

            main.HelpButton.Press();
            world.Engine.Step(3);
            Shot(world, backend, "help-panel.png");
        }
        finally
        {
            scene.Solution.Stop();
        }
    }

    /// <summary>
    /// Follows the targets through three phases: set, cleared, set again. The last wait uses the
    /// same condition as the first and proves a return only because the clearing was seen in
    /// between.
    /// </summary>
    [Fact]
    public void When_the_person_leaves_the_video_the_drawings_go_and_come_back_with_them()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        ScratchSettings.Reset();
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave person leaving test", Resizable: false));
        using var world = new PipelineWorld(window: backend);
        // The clip is written into the world's own directory, so the world has to exist first. It
        // is generated from the sample photo at 640 x 360, and the bootstrap then gets it as the
        // only available video.
        var video = TestClips.Write(PipelineFiles.SamplePhoto, Path.Combine(world.Directory, "leave-return.avi"), TestClips.Footballer["leave-return"], 640, 360);
        PipelineScenes.AddBootstrap(world, ImageSourceType.Video, setup: b => b.Object.GetComponent<VideoSource>()!.availableSources = [VideoClip.FromFile(video)]);
        var config = UseRealModels(Bootstrap.StreamingAssetsPath);
        var (scene, _) = PoseDetectionScene.BuildWithMainScreen(world.Engine, new PoseDetectionSceneOptions { CpuConfig = config, TimeoutMillisec = 1000 });
        var solution = scene.Solution;
        var landmarks = solution._poseLandmarksAnnotationController!;
        var region = solution._roiFromLandmarksAnnotationController!;
        var detection = solution._poseDetectionAnnotationController!;
        try
        {
            world.StepUntil(() => landmarks.target is { Landmark.Count: > 0 }, "the person drawn", 120);
            Shot(world, backend, "video-person-present.png");
            // All three drawings must be empty in the same frame: landmarks, region and detection.
            // Waiting for the landmarks alone would miss a box that stays behind.
            world.StepUntil(() => landmarks.target is null && region.target is null && detection.target is null, "the drawings cleared once the person left", 60);
            Shot(world, backend, "video-person-left.png");
            // Ten more frames guard against a late result that puts the old pose back after the
            // clearing.
            world.Engine.Step(10);
            Assert.Null(landmarks.target);
            world.StepUntil(() => landmarks.target is { Landmark.Count: > 0 }, "the person drawn again", 60);
        }
        finally
        {
            solution.Stop();
        }
    }

    /// <summary>
    /// Uses a picture three times as wide as high, so that stretching it to a common screen shape
    /// would show up in the frame size.
    /// </summary>
    [Fact]
    public void A_wide_still_picture_keeps_its_shape_in_the_view()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        ScratchSettings.Reset();
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave wide picture test", Resizable: false));
        using var world = new PipelineWorld(window: backend);
        // The 548 x 342 photo on a strip three times as wide as high.
        var photo = Texture2D.Decode(File.ReadAllBytes(PipelineFiles.SamplePhoto));
        var pixels = new Color32[1026 * 342];
        // Centres the photo: (1026 - 548) / 2 = 239 columns of green on the left, the photo from
        // 239 up to 786, and again 239 columns on the right. Subtracting 239 turns a strip column
        // into a photo column.
        for (int y = 0; y < 342; y++)
            for (int x = 0; x < 1026; x++)
                pixels[y * 1026 + x] = x >= 239 && x < 787 ? photo.GetPixel32(x - 239, y) : new Color32(40, 90, 40, 255);
        var wide = new Texture2D(1026, 342);
        wide.SetPixels32(pixels);
        wide.Apply();
        PipelineScenes.AddBootstrap(world, ImageSourceType.Image, wide);
        var config = UseRealModels(Bootstrap.StreamingAssetsPath);
        var (scene, _) = PoseDetectionScene.BuildWithMainScreen(world.Engine, new PoseDetectionSceneOptions { CpuConfig = config, TimeoutMillisec = 1000 });
        var landmarks = scene.Solution._poseLandmarksAnnotationController!;
        try
        {
            world.StepUntil(() => landmarks.target is { Landmark.Count: > 0 }, "a pose drawn over the picture", 120);
            // At a width of 512, the 3 : 1 shape asks for a height of 512 / 3 = 170.67, which
            // rounds to 171.
            Assert.Equal((512, 171), (scene.FramePool.textureWidth, scene.FramePool.textureHeight));
            var shot = Shot(world, backend, "wide-still-picture.png");
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
        }
        finally
        {
            scene.Solution.Stop();
        }
    }

    /// <summary>Copies the packaged pose models and graph into the test's asset folder; the stand-in graph when they are missing.</summary>
    private TextAsset UseRealModels(string assets)
    {
        var packaged = Path.Combine(PipelineFiles.RepoRoot, "assets");
        var files = new[] { PoseDetectionScene.CpuConfigFile, "pose_detection.bytes", "pose_landmark_lite.bytes", "pose_landmark_full.bytes" };
        if (files.All(f => File.Exists(Path.Combine(packaged, f))))
        {
            // Overwriting lets the copy succeed when the asset folder already holds a file of that
            // name.
            foreach (var f in files)
                File.Copy(Path.Combine(packaged, f), Path.Combine(assets, f), overwrite: true);
            return PoseDetectionScene.LoadCpuConfig();
        }
        output.WriteLine("The packaged pose graph is missing; the stand-in graph draws the pose.");
        FakePoseTrackingCalculator.Register();
        FakePoseTrackingCalculator.Reset();
        FakePoseTrackingCalculator.WriteStandInModels(assets);
        return FakePoseTrackingCalculator.ConfigAsset;
    }

    /// <summary>
    /// Requests the screenshot first and then steps one frame, because the file is written while a
    /// frame runs. Every call therefore also moves the scene on by one frame.
    /// </summary>
    private Texture2D Shot(PipelineWorld world, RaylibBackend backend, string name)
    {
        Directory.CreateDirectory(ShotDirectory);
        var path = Path.Combine(ShotDirectory, name);
        // Deleting any older picture makes the existence check below prove that this very frame
        // wrote the file. The directory is created before this, since File.Delete accepts a
        // missing file but not a missing directory.
        File.Delete(path);
        backend.RequestScreenshot(path);
        world.Engine.Step();
        output.WriteLine("Screenshot: " + path);
        Assert.True(File.Exists(path), path);
        return Texture2D.Decode(File.ReadAllBytes(path));
    }
}
