/*
 * Checks the holistic tracking scene, in which one graph feeds the pose, face and hands as a
 * single figure, together with a mask, a region and world landmarks. One test gathers these parts
 * over several frames in three running modes, and another captures the scene and its panel in a
 * real window if a display is available. The rest look at single links between options and graph:
 * which model files the options choose, which nodes of the expanded config the confidences are
 * written to, and how the panel's fields store their values in the solution.
 */
using Jointwave.Engine;
using Jointwave.Engine.Platform;
using Jointwave.Engine.Ui;
using Jointwave.MediaPipe;
using Jointwave.MediaPipe.Inference.Graph;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;
using Xunit.Abstractions;

namespace Jointwave.Tests.Samples;

/// <summary>The holistic tracking scene on the footballer photo (548 x 342) through the still-image source, its files, edits and panel.</summary>
[Collection(PipelineCollection.Name)]
public sealed class HolisticTrackingSampleTests(ITestOutputHelper output)
{
    private const string Photo = "messi5.jpg";

    private static SampleSceneOptions Options(RunningMode mode) => new() { RunningMode = mode, TimeoutMillisec = 5000 };

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void The_scene_draws_his_pose_face_and_hands_as_one_figure_with_the_mask_and_region(RunningMode mode)
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHolisticTracking(world.Pipeline.Engine, Options(mode));
        var figure = scene.Solution._holisticAnnotationController!;
        // In the non-blocking mode a display frame may draw the streams that answered so far and
        // leave the others empty, so each part is taken from the last frame that drew it. The graph
        // settles before each frame, so no part comes later than its time-out on the fake clock.
        var parts = new NormalizedLandmarkList?[4];
        // These only ever turn from false to true, so the mask, region and world landmarks need
        // not appear in the same frame.
        bool mask = false, roi = false, worldLandmarks = false;
        world.StepUntil(() =>
        {
            // The figure must hold exactly four entries. An empty entry is passed over, so it does
            // not wipe out landmarks kept from an earlier frame.
            if (figure.target is { Count: 4 } drawn)
                for (int i = 0; i < 4; i++)
                    if (drawn[i].Landmark.Count > 0) parts[i] = drawn[i];
            mask |= scene.Solution._segmentationMaskAnnotationController!.target is not null;
            roi |= scene.Solution._poseRoiAnnotationController!.target is { Count: 1 };
            // The nested pattern rejects a null target as well as a list that does not hold 33
            // landmarks.
            worldLandmarks |= scene.Solution._poseWorldLandmarksAnnotationController!.target is { Landmark.Count: 33 };
            return parts.All(p => p is not null) && mask && roi && worldLandmarks;
        }, "the whole figure drawn", mode, scene.Graph);
        // Face, pose, left hand, right hand.
        Assert.Equal([468, 33, 21, 21], parts.Select(p => p!.Landmark.Count));
        // His face lies in x 215 to 265, y 85 to 145 of the photo.
        Assert.All(parts[0]!.Landmark, l =>
        {
            // Landmarks are normalised to the picture: an X of 0.45 becomes 0.45 * 548 = 246.6
            // pixels, inside the face's range.
            Assert.InRange(l.X * 548, 215, 265);
            Assert.InRange(l.Y * 342, 85, 145);
        });
        // The still picture comes upright, so the world landmarks' area is not turned.
        Assert.Equal(0, scene.Solution._worldAnnotationArea!.LocalEulerAngles.Z, 0.01f);
        var source = ImageSourceProvider.ImageSource!;
        // Compared with the source's own texture size rather than with the photo's numbers, so the
        // check follows whatever size the source reports.
        Assert.Equal((source.textureWidth, source.textureHeight), (scene.Solution._segmentationMaskAnnotationController!.screenWidth, scene.Solution._segmentationMaskAnnotationController.screenHeight));
    }

    [Fact]
    public void The_options_choose_the_model_files_and_an_unknown_complexity_fails_with_its_number()
    {
        var graph = new HolisticTrackingGraph();
        // A new graph starts with the plain face model and the lite pose model. Between this list
        // and the next only those two files differ: refineFaceLandmarks swaps the face file and
        // modelComplexity the pose file.
        Assert.Equal(["face_landmark.bytes", "hand_landmark_full.bytes", "hand_recrop.bytes", "pose_detection.bytes", "pose_landmark_lite.bytes"], graph.ModelFiles);
        graph.refineFaceLandmarks = true;
        graph.modelComplexity = HolisticTrackingGraph.ModelComplexity.Heavy;
        Assert.Equal(["face_landmark_with_attention.bytes", "hand_landmark_full.bytes", "hand_recrop.bytes", "pose_detection.bytes", "pose_landmark_heavy.bytes"], graph.ModelFiles);
        // The cast itself does not fail for a number without a name, so reading ModelFiles must
        // refuse it. A positive and a negative number are both tried, and the message must carry
        // each as it is.
        graph.modelComplexity = (HolisticTrackingGraph.ModelComplexity)3;
        Assert.Equal("Invalid model complexity: 3", Assert.Throws<InternalException>(() => graph.ModelFiles).Message);
        graph.modelComplexity = (HolisticTrackingGraph.ModelComplexity)(-1);
        Assert.Equal("Invalid model complexity: -1", Assert.Throws<InternalException>(() => graph.ModelFiles).Message);
    }

    [Fact]
    public void The_confidences_reach_only_the_nodes_the_name_patterns_pick()
    {
        // Validation looks calculators up by name, so they have to be registered before Initialize
        // runs.
        HolisticCalculators.Register();
        var config = CalculatorGraphConfig.Parser.ParseFromTextFormat(File.ReadAllText(Path.Combine(PipelineFiles.RepoRoot, "assets", SampleScenes.HolisticTrackingConfigFile)))!;
        using var validated = new ValidatedGraphConfig();
        validated.Initialize(config).ThrowIfNotOk();
        // The two option extensions are named so that they can be read from the nodes' options
        // below; protobuf keeps an extension it was not told about as unknown data.
        var expanded = validated.Config([TensorsToDetectionsCalculatorOptions.Extensions.Ext, ThresholdingCalculatorOptions.Extensions.Ext])!;
        // Single fails when the pattern finds no node and also when it finds several, so renamed
        // nodes in the expanded graph show up here rather than as a confidence that goes nowhere.
        var detection = Assert.Single(expanded.Node, n => HolisticTrackingGraph.DetectionNodes.IsMatch(n.Name));
        var tracking = Assert.Single(expanded.Node, n => HolisticTrackingGraph.TrackingNodes.IsMatch(n.Name));
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHolisticTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        // Set before ApplyOptionEdits, which carries them into the config. Both numbers are exact
        // in binary, so nothing is lost between float and double, and both differ from the 0.5
        // that the other thresholding nodes must keep.
        scene.Solution.minDetectionConfidence = 0.25f;
        scene.Solution.minTrackingConfidence = 0.75f;
        // Edits the given config in place: the nodes picked above are the same objects that are
        // read afterwards.
        scene.Graph.ApplyOptionEdits(expanded);
        Assert.Equal(0.25f, detection.Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext).MinScoreThresh);
        Assert.Equal(0.75, tracking.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold, 6);
        // The face's and the hands' thresholding nodes keep their own threshold.
        var others = expanded.Node.Where(n => n.Calculator == "ThresholdingCalculator" && n != tracking).ToList();
        // Assert.All passes on an empty list, so the count is what proves that there were other
        // nodes to compare.
        Assert.Equal(3, others.Count);
        Assert.All(others, n => Assert.Equal(0.5, n.Options.GetExtension(ThresholdingCalculatorOptions.Extensions.Ext).Threshold, 6));
    }

    [Fact]
    public void The_panel_shows_the_options_and_stores_what_is_typed()
    {
        using var world = new SampleWorld(Photo);
        var scene = SampleScenes.BuildHolisticTracking(world.Pipeline.Engine, Options(RunningMode.Sync));
        scene.SettingsButton.Press();
        world.Pipeline.Engine.Step();
        var panel = scene.Modal._contents!.GetComponent<HolisticTrackingConfig>()!;
        var complexity = panel.Object.FindComponent<Dropdown>(HolisticTrackingConfig._ModelComplexityPath);
        // The order matters, because the dropdown's index selects the complexity: entry 2 stores
        // Heavy.
        Assert.Equal(["Lite", "Full", "Heavy"], complexity.Options);
        Assert.False(panel._isChanged);
        complexity.Value = 2;
        Assert.Equal(HolisticTrackingGraph.ModelComplexity.Heavy, scene.Solution.modelComplexity);
        var segmentation = panel.Object.FindComponent<Toggle>(HolisticTrackingConfig._EnableSegmentationPath);
        Assert.True(segmentation.IsOn);
        segmentation.IsOn = false;
        Assert.False(scene.Solution.enableSegmentation);
        var detection = panel.Object.FindComponent<InputField>(HolisticTrackingConfig._MinDetectionConfidencePath);
        // Confidences are held to the range 0 to 1 as soon as the text is set: "2" is stored as 1
        // and "-0.5" as 0.
        detection.Text = "2";
        Assert.Equal(1f, scene.Solution.minDetectionConfidence);
        detection.Text = "-0.5";
        Assert.Equal(0f, scene.Solution.minDetectionConfidence);
        Assert.True(panel._isChanged);
    }

    [Fact]
    public void In_a_real_window_the_figure_is_drawn_over_the_photo()
    {
        if (!DisplayCheck.IsAvailable(out var why))
        {
            output.WriteLine("Skipped: " + why);
            return;
        }
        var backend = new RaylibBackend(new WindowOptions(1280, 720, "Jointwave holistic test", Resizable: false));
        using var world = new SampleWorld(Photo, window: backend);
        var scene = SampleScenes.BuildHolisticTracking(world.Pipeline.Engine, Options(RunningMode.Async));
        var figure = scene.Solution._holisticAnnotationController!;
        // Unlike the gathering in the first test, this wants all four parts filled at once, since
        // a screenshot shows a single frame. The figure must also have been drawn at least four
        // times.
        world.Pipeline.StepUntil(() => figure.target is { Count: 4 } parts && parts.All(p => p.Landmark.Count > 0) && figure.drawCount > 3, "the figure drawn", seconds: 60);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // The plain scene has to come first: the second round opens the panel, and nothing here
        // closes it again.
        foreach (var (name, open) in new[] { ("holistic-tracking.png", false), ("holistic-tracking-panel.png", true) })
        {
            if (open)
            {
                scene.SettingsButton.Press();
                world.Pipeline.Engine.Step(3);
            }
            var path = Path.Combine(dir, name);
            // Removes the picture of an earlier run, which would otherwise pass the existence
            // check.
            File.Delete(path);
            world.Pipeline.Engine.Step(2);
            // The file is looked for after the one step that follows, so the request must come
            // directly before it.
            backend.RequestScreenshot(path);
            world.Pipeline.Engine.Step();
            output.WriteLine("Screenshot: " + path);
            Assert.True(File.Exists(path));
        }
    }
}
