/*
 * Runs sample scenes with the repository's graph configurations and model files on a still photo,
 * and checks the results they draw. SampleWorld prepares the surroundings: it bootstraps a
 * pipeline world with the photo and copies the assets to where the scene loads them, all before a
 * test builds its scene. The scene tests build a scene directly, step until a condition holds and
 * then inspect controllers, graph state or the log. The menu test instead starts the application,
 * registers the sample scenes and reaches one by pressing buttons, so it looks up components
 * through the engine.
 */
using System.Globalization;
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>
/// A sample scene on the published models, showing a public photo through the still-image source:
/// the scene's assets folder holds the repository's graph configurations and model files.
/// </summary>
internal sealed class SampleWorld : IDisposable
{
    /// <param name="photo">The test photo the still-image source shows.</param>
    /// <param name="window">A real window to draw into; headless when null.</param>
    public SampleWorld(string photo = "astronaut.png", IPlatformBackend? window = null)
    {
        Pipeline = new PipelineWorld(window: window);
        var texture = Texture2D.Decode(File.ReadAllBytes(TestPhoto(photo)));
        PipelineScenes.AddBootstrap(Pipeline, image: texture);
        // Takes only files directly in the assets folder, not those in subfolders. Overwriting
        // lets a file that is already there be replaced instead of raising an exception.
        foreach (var file in Directory.GetFiles(Path.Combine(PipelineFiles.RepoRoot, "assets")))
            File.Copy(file, Path.Combine(Bootstrap.StreamingAssetsPath, Path.GetFileName(file)), overwrite: true);
    }

    public PipelineWorld Pipeline { get; }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, checked after every display frame. In the
    /// synchronous modes the graph first finishes what it was given before each frame: the fake
    /// clock moves one display frame per step however slow the machine is, and a result that came
    /// later than the time-out on that clock makes its stream look timed out at the next poll, so
    /// the wait that follows it in the same frame ends empty and the result is never seen.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, RunningMode mode, SampleGraph graph, double seconds = 60) =>
        Pipeline.StepUntil(condition, what, seconds, beforeStep: mode.IsSynchronous() ? () => graph.graph?.WaitUntilIdle() : null);

    /// <summary>
    /// Looks in the folder of the pipeline tests' own sample photo. A missing file stops the test
    /// here with its full path and the way to fetch it.
    /// </summary>
    public static string TestPhoto(string name)
    {
        var dir = Path.GetDirectoryName(PipelineFiles.SamplePhoto)!;
        var path = Path.Combine(dir, name);
        if (!File.Exists(path)) throw new FileNotFoundException($"Test data missing: {path} (run ./test.sh once to fetch it).", path);
        return path;
    }

    public void Dispose() => Pipeline.Dispose();
}

[Collection(PipelineCollection.Name)]
public sealed class SampleSceneTests
{
    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_face_detection_scene_draws_a_box_around_the_astronauts_face(RunningMode mode)
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildFaceDetection(world.Pipeline.Engine, Options(mode));
        var faces = scene.Solution._faceDetectionsAnnotationController!;
        world.StepUntil(() => faces.target is { Count: > 0 }, "a face drawn", mode, scene.Graph);
        var box = Assert.Single(faces.target!).LocationData.RelativeBoundingBox;
        // Where the inference tests find it in the photo itself: the still image reaches the graph upright.
        Assert.InRange(box.Xmin + box.Width / 2, 0.35f, 0.51f);
        // The ranges reach 0.08 to either side of 0.43 across and 0.31 down. A picture fed upside
        // down would put the face near 0.69 down and fail.
        Assert.InRange(box.Ymin + box.Height / 2, 0.23f, 0.39f);
        Assert.False(faces.isMirrored);
        Assert.Same(faces, Assert.Single(scene.Overlay.detections));
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_selfie_segmentation_scene_draws_a_mask_over_the_person_at_the_texture_size(RunningMode mode)
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildSelfieSegmentation(world.Pipeline.Engine, Options(mode));
        var mask = scene.Solution._segmentationMaskAnnotationController!;
        // The controller's target and the overlay's texture are separate, so both are awaited: the
        // first is the mask's data, the second what the overlay shows.
        world.StepUntil(() => mask.target is not null && scene.Overlay.maskTexture is not null, "a mask drawn", mode, scene.Graph);
        var source = ImageSourceProvider.ImageSource!;
        // The controller is told the source's size, while the mask itself stays 512 x 512, so the
        // two sizes are checked apart.
        Assert.Equal((source.textureWidth, source.textureHeight), (mask.screenWidth, mask.screenHeight));
        var frame = mask.target!;
        Assert.Equal((512, 512), (frame.Width, frame.Height));
        var p = frame.CopyFloats();
        // Turns fractions of the picture into an index of the row-by-row float array. Scaling by
        // 511 keeps 1.0 on the last pixel. For (0.42, 0.32) the column is 214 and the row 163, so
        // the index is 163 * 512 + 214 = 83670.
        float At(float x, float y) => p[(int)(y * 511) * 512 + (int)(x * 511)];
        Assert.True(At(0.42f, 0.32f) > 0.8f, "her face is not in the mask");
        Assert.True(At(0.95f, 0.05f) < 0.2f, "the background is in the mask");
    }

    [Fact]
    public void The_hair_segmentation_scene_ends_its_run_naming_the_model_that_is_not_available()
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildHairSegmentation(world.Pipeline.Engine, Options(RunningMode.Async));
        // A null task does not match the pattern, so the wait covers both the start of the run and
        // its end.
        world.Pipeline.StepUntil(() => scene.Solution.runTask is { IsRunning: false }, "the run to end", seconds: 60);
        Assert.False(scene.Graph.isRunning);
        Assert.Null(scene.Solution._hairMaskAnnotationController!.target);
        Assert.Contains(world.Pipeline.LogSink.Entries, e =>
            e.Message.Contains("\"hair_segmentation.bytes\" is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void A_face_graph_without_detection_nodes_starts_unedited()
    {
        using var world = new SampleWorld();
        // The pass-through node gives the graph its face_detections output without any detection
        // node, so there is no node for the solution's detection settings to be written into.
        var config = new TextAsset("no_detector", """
            input_stream: "input_video"
            output_stream: "face_detections"
            node { calculator: "PassThroughCalculator" input_stream: "input_video" output_stream: "face_detections" }
            """);
        // Only the CPU configuration differs from the usual options; the mode and the timeout stay
        // as they are.
        var scene = SampleScenes.BuildFaceDetection(world.Pipeline.Engine, Options(RunningMode.Async) with { CpuConfig = config });
        world.Pipeline.StepUntil(() => scene.Graph.isRunning, "the graph to start", seconds: 60);
        Assert.NotNull(scene.Graph.graph);
    }

    [Fact]
    public void A_confidence_of_0_99_typed_in_the_panel_finds_nothing_after_the_restart()
    {
        using var world = new SampleWorld();
        var scene = SampleScenes.BuildFaceDetection(world.Pipeline.Engine, Options(RunningMode.Sync));
        var faces = scene.Solution._faceDetectionsAnnotationController!;
        // A face found at the first confidence shows that the empty result later comes from the
        // new threshold and not from a scene that finds nothing.
        world.Pipeline.StepUntil(() => faces.target is { Count: > 0 }, "a face drawn", seconds: 60);

        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<FaceDetectionConfig>()!;
        panel.Object.FindComponent<InputField>(FaceDetectionConfig._MinDetectionConfidencePath).Text = "0.99";
        Assert.True(panel._isChanged);
        panel.Exit();
        // Counted after Exit, so draws before the restart are left out. With a count of 10 here,
        // the wait ends at 13 at the earliest.
        int drawnBefore = faces.drawCount;
        world.Pipeline.StepUntil(() => faces.drawCount > drawnBefore + 2 && scene.Graph.isRunning, "frames of the new run drawn", seconds: 60);
        Assert.Equal(0.99f, scene.Solution.minDetectionConfidence);
        // An empty list differs from null: it says that a result was drawn and held no face.
        Assert.NotNull(faces.target);
        Assert.Empty(faces.target!);
    }
}

/// <summary>The sample scenes as the application offers them: in the build's scene list, picked from the solution menu.</summary>
[Collection(PipelineCollection.Name)]
public sealed class SampleMenuTests
{
    [Fact]
    public void The_solution_menu_opens_a_sample_that_runs_on_the_started_picture()
    {
        Tracking.ScratchSettings.Reset();
        using var world = new SampleWorld();
        var engine = world.Pipeline.Engine;
        // The parser's error text serves as the assertion's message, so a refused option explains
        // itself.
        Assert.True(PipelineOptions.TryParse(["--image", SampleWorld.TestPhoto("astronaut.png")], out var options, out var error, out _), error);
        Jointwave.App.JointwaveApp.Start(engine, options with { EnableGlog = false });
        // Registration must come before the menu is opened, since the test looks there for a
        // button carrying the sample scene's name.
        SampleScenes.Register(engine);
        var names = Enumerable.Range(0, engine.Scenes.SceneCountInBuild).Select(engine.Scenes.GetSceneName).ToList();
        Assert.Contains(SampleScenes.SelfieSegmentation, names);
        Assert.Contains(SampleScenes.HairSegmentation, names);
        Assert.Contains(SampleScenes.FaceDetection, names);

        world.Pipeline.StepUntil(() => engine.Scenes.ActiveScene.Name == Jointwave.App.PoseDetectionScene.Name, "the tracking scene", seconds: 60);
        engine.Find(Jointwave.Pipeline.Solution.MenuButtonName)!.GetComponent<Button>()!.Press();
        world.Pipeline.StepUntil(() => engine.FindComponent<Jointwave.App.SolutionMenu>() is { solutionGrid: not null }, "the solution menu", seconds: 10);
        // The grid can exist before its buttons are ready to be searched, so one more step is
        // taken first.
        engine.Step();
        var menu = engine.FindComponent<Jointwave.App.SolutionMenu>()!;
        // Buttons without a label are passed over by the null check. Single also fails when two
        // buttons carry the same scene name.
        var face = menu.solutionGrid!.GetComponentsInChildren<Button>()
            .Single(b => b.Object.GetComponentInChildren<Label>()?.Text == SampleScenes.FaceDetection);
        face.Press();
        world.Pipeline.StepUntil(() => engine.Scenes.ActiveScene.Name == SampleScenes.FaceDetection, "the face detection scene", seconds: 60);
        // The menu built this scene, so the test holds no reference to it and finds the controller
        // by type. Before the scene has one, the pattern simply does not match.
        world.Pipeline.StepUntil(() => engine.FindComponent<DetectionListAnnotationController>() is { target.Count: 1 }, "the astronaut's face", seconds: 60);
        // Ends the run before the world is disposed.
        engine.FindComponent<FaceDetectionSolution>()!.Stop();
    }
}
