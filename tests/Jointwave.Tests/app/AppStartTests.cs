/*
 * Launches the application from command-line arguments and checks which scene each start leads to:
 * tracking, the first-run screen or the error page. Start returns with the launch scene active,
 * and the tests then step the world until the expected scene is reached and act on its buttons or
 * fields. xUnit creates the class anew for each test, so the constructor resets the settings and
 * the test graph every time and Dispose ends that test's world.
 */
using Jointwave.App;
using Jointwave.Engine;
using Jointwave.Pipeline;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Pose;
using Jointwave.Tests.Tracking;
using Xunit;

namespace Jointwave.Tests.App;

/// <summary>
/// Tests in one collection do not run side by side, which matters because the settings, the image
/// source and UI_Manager.ui are static.
/// </summary>
[Collection(PipelineCollection.Name)]
public sealed class AppStartTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, which already needs its directory.
    /// </summary>
    private readonly PipelineWorld _world = new();

    public AppStartTests()
    {
        ScratchSettings.Reset();
        FakePoseTrackingCalculator.Register();
        FakePoseTrackingCalculator.Reset();
        var assets = Path.Combine(_world.Directory, "assets");
        Directory.CreateDirectory(assets);
        FakePoseTrackingCalculator.WriteStandInModels(assets);
        Bootstrap.StreamingAssetsPath = assets;
    }

    public void Dispose() => _world.Dispose();

    private void Start(params string[] args)
    {
        Assert.True(PipelineOptions.TryParse(args, out var options, out var error, out _), error);
        options = options with { EnableGlog = false };
        JointwaveApp.Start(_world.Engine, options, new PoseDetectionSceneOptions { CpuConfig = FakePoseTrackingCalculator.ConfigAsset });
    }

    [Fact]
    public void A_still_image_goes_straight_to_the_tracking_scene_and_is_tracked()
    {
        Start("--image", PipelineFiles.SamplePhoto);
        Assert.Equal(JointwaveApp.LaunchSceneName, _world.Engine.Scenes.ActiveScene.Name);

        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == PoseDetectionScene.Name, "the tracking scene");
        // The scene's name can be active before any result exists, so this second wait covers the
        // screen and the first landmarks.
        _world.StepUntil(() => UI_Manager.ui is not null && _world.Engine.FindComponent<PoseAnnotationView>() is { landmarks.target: not null },
            "a pose result on the main screen");
        Assert.IsType<StaticImageSource>(ImageSourceProvider.ImageSource);
        Assert.Equal("Connect", UI_Manager.ui!.Object.GetComponent<MainScreen>()!.startText!.Text);
    }

    [Fact]
    public void Without_a_camera_the_camera_source_leads_to_the_error_screen()
    {
        // No camera was added and no source is named, so the launch ends on the error page.
        Start();
        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == WebCamSource.ErrorScene, "the error screen");
        _world.Engine.Step();
        var quit = _world.Engine.Find("Canvas")!.FindComponent<Jointwave.Engine.Ui.Button>("Box/Quit Button");
        quit.Press();
        // Quitting only raises a request on the engine, so the test can still read it.
        Assert.True(_world.Engine.IsQuitRequested);
    }

    [Fact]
    public void With_a_camera_the_first_run_screen_leads_on_to_tracking_and_is_not_shown_again()
    {
        _world.AddCamera();
        Start("--source", "camera");
        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == WebCamSource.FirstRunScene, "the first-run screen");
        _world.Engine.Step();
        _world.Engine.Find("Canvas")!.FindComponent<Jointwave.Engine.Ui.Button>("Box/Start Button").Press();
        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == PoseDetectionScene.Name, "the tracking scene");
        // This is the same mark other tests set to 1 beforehand to skip the introduction.
        Assert.Equal(1, PipelineSettings.FirstTimeRun);
    }

    [Fact]
    public void After_a_picture_that_cannot_be_read_the_error_page_tracks_another_one()
    {
        var bad = Path.Combine(_world.Directory, "bad.png");
        // Four bytes that form no PNG make the decoding fail, while the file itself exists.
        File.WriteAllBytes(bad, [1, 2, 3, 4]);
        PipelineSettings.FirstTimeRun = 1;
        Start("--image", bad);
        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == WebCamSource.ErrorScene, "the error page");
        _world.Engine.Step();
        var page = _world.Engine.FindComponent<ErrorHandle>()!;

        page.filePath!.Text = PipelineFiles.SamplePhoto;
        page.UsePicture();

        _world.StepUntil(() => _world.Engine.Scenes.ActiveScene.Name == PoseDetectionScene.Name
            && _world.Engine.FindComponent<PoseAnnotationView>() is { landmarks.target: not null }, "a pose result of the second picture");
        // The source is named after its file without the extension, so this tells the second
        // picture from "bad".
        Assert.Equal(Path.GetFileNameWithoutExtension(PipelineFiles.SamplePhoto), ImageSourceProvider.ImageSource!.sourceName);
    }
}
